// Passes the command line to GameHost.Run, whose result becomes the exit code.
return Meadowkin.App.GameHost.Run(args);
