global using RL = Raylib_cs.Raylib;
global using Engine.Backend;
