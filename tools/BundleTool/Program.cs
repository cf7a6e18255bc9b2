namespace BundleTool;

/// <summary>
/// Builds the game's asset bundles: "BundleTool SOURCE_FOLDER OUTPUT_FOLDER"; or publishes an
/// update tree for a resource server: "BundleTool publish SOURCE_FOLDER VERSION OUTPUT_FOLDER".
/// Exits 1 with one line per fault, each naming the source file, when a source is bad.
/// </summary>
public static class Program
{
    const string Usage = "usage: BundleTool SOURCE_FOLDER OUTPUT_FOLDER\n       BundleTool publish SOURCE_FOLDER VERSION OUTPUT_FOLDER";

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "publish")
        {
            var tree = Publisher.Publish(args[1], args[2], args[3]);
            if (Report(tree.Errors)) return 1;
            Console.WriteLine("BundleTool: version " + args[2] + " published to " + args[3] + ": " + tree.BundleCount + " bundles, "
                              + tree.ScriptBundles.Count + " script bundles");
            return 0;
        }
        if (args.Length != 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var result = Builder.Build(args[0]);
        if (Report(result.Errors)) return 1;
        int written = Output.Sync(args[1], result.Files);
        Console.WriteLine("BundleTool: " + result.BundleCount + " bundles, " + written + " files written");
        return 0;
    }

    static bool Report(List<BuildError> errors)
    {
        // file: error CODE: text is the form the build shows as an error on that file.
        foreach (var e in errors) Console.Error.WriteLine(e.File + ": error BT001: " + e.Message);
        return errors.Count > 0;
    }
}
