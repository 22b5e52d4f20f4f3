using Tessera.Server;

return await ServerApp.RunAsync(args);
