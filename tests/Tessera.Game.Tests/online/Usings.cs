// The high-score upload lives with the online components; the game tests listen to it.
global using Tessera.Game.Online;
