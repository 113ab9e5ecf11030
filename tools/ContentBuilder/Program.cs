/*
 * Runs the build from two command-line arguments and prints the base build's bundles; the exit
 * code is 0 for success, 1 for a build or file error and 2 for wrong usage.
 */
using ContentBuilder;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: ContentBuilder <content folder> <output folder>");
    Console.Error.WriteLine("writes <output>/package (the client's package folder) and <output>/server (version lists and files for a content server)");
    return 2;
}
try
{
    var report = ContentBuild.Run(args[0], args[1]);
    foreach (var bundle in report.Bundles)
        Console.WriteLine($"{bundle.Delivery,-8} {bundle.Name} ({bundle.Assets.Count} assets, {bundle.Size} bytes)");
    Console.WriteLine($"package: {report.PackageFolder}");
    Console.WriteLine($"server:  {report.ServerFolder}");
    return 0;
}
catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException)
{
    // Exceptions outside the filter are not caught and end the process.
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
