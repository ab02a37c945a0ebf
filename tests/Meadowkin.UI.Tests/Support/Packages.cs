/*
 * Compiles the TestPack text from the test output folder and registers it, which must happen
 * before CreateMain can create its Main component and attach it to the root.
 */
namespace Meadowkin.UI.Tests;

internal static class Packages
{
    public static string TestPackText => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Packages", "TestPack.ui"));

    public static UIPackage LoadTestPack() => UIPackage.AddPackage(PackageCompiler.Compile(TestPackText, "TestPack.ui"));

    public static GComponent CreateMain(UITest t)
    {
        LoadTestPack();
        var main = (GComponent)UIPackage.CreateObject("TestPack", "Main")!;
        t.Root.AddChild(main);
        return main;
    }
}
