// The high-score upload is called from the rules and the scenes, which predate this namespace.
global using Tessera.Game.Online;
