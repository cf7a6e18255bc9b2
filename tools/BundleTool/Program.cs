namespace BundleTool;

/// <summary>
/// Builds the game's asset bundles: usage "BundleTool SOURCE_FOLDER OUTPUT_FOLDER". Exits 1
/// with one line per fault, each naming the source file, when a source is bad.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: BundleTool SOURCE_FOLDER OUTPUT_FOLDER");
            return 2;
        }
        var result = Builder.Build(args[0]);
        if (result.Errors.Count > 0)
        {
            // file: error CODE: text is the form the build shows as an error on that file.
            foreach (var e in result.Errors) Console.Error.WriteLine(e.File + ": error BT001: " + e.Message);
            return 1;
        }
        int written = Output.Sync(args[1], result.Files);
        Console.WriteLine("BundleTool: " + result.BundleCount + " bundles, " + written + " files written");
        return 0;
    }
}
