using Tavremond.DevServer;

return await ServerCommand.RunAsync(args, Console.Out, Console.Error);
