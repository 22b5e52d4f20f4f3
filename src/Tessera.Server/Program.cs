/*
 * Runs OperatorCommand when the first argument is operator, otherwise the server.
 */
using Tessera.Server;

if (args is ["operator", .. var rest])
{
    return await OperatorCommand.RunAsync(rest, Console.Out, Console.Error);
}

return await ServerApp.RunAsync(args);
