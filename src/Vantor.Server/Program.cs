/*
 * Runs the server until shutdown; an InvalidOperationException becomes a stderr line and exit code
 * 1.
 */
using Vantor.Server;

try
{
    await using var server = await VantorServer.StartAsync(args);
    await server.WaitForShutdownAsync();
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("vantor-server: " + e.Message);
    return 1;
}
