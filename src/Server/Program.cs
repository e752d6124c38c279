// The host's awaited result becomes the exit code of the process.
return await LastBase.Server.ServerHost.RunAsync(args);
