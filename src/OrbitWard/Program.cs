/*
 * Parses the arguments, then either reports the parse errors with exit code 2 or runs the chosen
 * command.
 */
using System.CommandLine;
using OrbitWard;

var root = new CommandLineOptions().CreateRoot();
var result = root.Parse(args);
if (result.Errors.Count > 0)
{
    foreach (var error in result.Errors) Console.Error.WriteLine(error.Message);
    Console.Error.WriteLine("Try --help.");
    return 2;
}
// With the library's handler off, an exception leaving an action goes unhandled, which is what
// raises GameRun's UnhandledException handler.
return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
