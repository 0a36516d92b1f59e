// The service kit is reached from the game, which lives in the global namespace.
global using Vornak.HyperCasual;
