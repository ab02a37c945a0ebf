/*
 * Turns command-line arguments into build options, runs one content build and reports the outcome
 * as text and an exit code. Run hands the arguments to Parse, passes the options to ContentBuilder
 * and writes a summary to the output writer or a message to the error writer. Parse signals every
 * bad argument with a BuildException, which is how Run tells a usage mistake from a failed build.
 */
namespace Meadowkin.ContentBuild;

/// <summary>The command line of the content build.</summary>
public static class BuildCommand
{
    public const string Usage = """
        Usage: Meadowkin.ContentBuild --key FILE --out DIR [--content DIR] [--hotfix FILE] [--version N]
          --key FILE      PEM file with the ECDSA P-256 private key that signs catalog.json
          --out DIR       output: DIR/builtin, DIR/content (catalog and bundles), DIR/scenes
          --content DIR   authored content (default: ./content)
          --hotfix FILE   compiled HotFix.dll (default: hotfix/HotFix.dll beside this tool)
          --version N     content version written into the catalog (a whole number from 1)
        """;

    /// <summary>
    /// Returns 0 on success, 1 when the build fails and 2 when the arguments are wrong; exceptions
    /// other than the kinds caught here reach the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        BuildOptions options;
        try
        {
            options = Parse(args);
        }
        catch (BuildException e)
        {
            error.WriteLine($"content build: {e.Message}");
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var result = new ContentBuilder(options).Build();
            output.WriteLine($"content build: {result.Bundles.Count} bundles, {result.Keys} keys, {result.BuiltinFiles} built-in files, " +
                             $"{result.SceneBundles} scene bundles; {result.FilesWritten} files written, {result.FilesRemoved} removed -> {options.OutputFolder}");
            return 0;
        }
        catch (Exception e) when (e is BuildException or Platform.Catalog.CatalogException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"content build failed: {e.Message}");
            return 1;
        }
    }

    static BuildOptions Parse(string[] args)
    {
        string? key = null, output = null, content = null, hotfix = null;
        int? version = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then lands on the next option: with
            // "--key a.pem --out dist", i goes 0, 1, then 2. On failure i has not moved, so the
            // message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new BuildException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--key": key = Value(); break;
                case "--out": output = Value(); break;
                case "--content": content = Value(); break;
                case "--hotfix": hotfix = Value(); break;
                case "--version":
                    var text = Value();
                    // NumberStyles.None admits digits only, so "+3", "-1" and " 3" fail, as does a
                    // number too big for int; "0" parses but fails n >= 1.
                    version = int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1
                        ? n : throw new BuildException($"--version needs a whole number from 1, got '{text}'.");
                    break;
                default: throw new BuildException($"Unknown argument '{args[i]}'.");
            }
        }
        // Required options are checked here, after the loop, so they may come in any order; a
        // repeated option keeps its last value.
        return new BuildOptions
        {
            KeyFile = key ?? throw new BuildException("--key is required."),
            OutputFolder = Path.GetFullPath(output ?? throw new BuildException("--out is required.")),
            ContentFolder = Path.GetFullPath(content ?? "content"),
            HotFixAssembly = Path.GetFullPath(hotfix ?? Path.Combine(AppContext.BaseDirectory, "hotfix", "HotFix.dll")),
            ContentVersion = version,
        };
    }
}
