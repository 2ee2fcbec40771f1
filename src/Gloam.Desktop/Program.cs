namespace Gloam.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        ProgramOptions? options = ProgramOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine($"gloam: {error}");
            Console.Error.WriteLine(ProgramOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(ProgramOptions.Usage);
            return 0;
        }
        if (options.Validate) return Validate();
        try
        {
            return new GameHost(options).Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"gloam: stopped by an unexpected fault: {e}");
            return 1;
        }
    }

    private static int Validate()
    {
        // INTEGRATION(validate): once the content validator is merged this becomes
        //   return Gloam.Engine.Data.ContentValidator.ValidateAll(GameHost.ContentFolder) ...
        // with its exit code (0 when every file passes).
        Console.Out.WriteLine("validation not available");
        return 0;
    }
}
