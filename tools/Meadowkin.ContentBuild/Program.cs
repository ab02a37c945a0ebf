// Passes arguments and console writers to BuildCommand.Run, whose result becomes the exit code.
return Meadowkin.ContentBuild.BuildCommand.Run(args, Console.Out, Console.Error);
