namespace Tessera.Engine;
