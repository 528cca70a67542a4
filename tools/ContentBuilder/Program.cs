// Passes the command-line arguments to BuilderCommands.Run and returns its result as the process
// exit code.
return ContentBuilder.BuilderCommands.Run(args);
