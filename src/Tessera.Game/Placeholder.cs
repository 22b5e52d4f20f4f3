namespace Tessera.Game;
