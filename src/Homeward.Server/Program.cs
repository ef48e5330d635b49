return await Homeward.Server.HomewardServer.RunAsync(args);
