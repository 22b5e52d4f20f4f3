namespace Tessera.Backend;
