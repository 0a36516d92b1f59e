// The control kit is used all over the game, which lives in the global namespace.
global using Vornak;
