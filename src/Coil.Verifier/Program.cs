/*
 * Passes the arguments and both console writers to VerifierCommand.Run, whose result becomes the
 * exit code.
 */
namespace Coil.Verifier;

public static class Program
{
    public static int Main(string[] args) => VerifierCommand.Run(args, Console.Out, Console.Error);
}
