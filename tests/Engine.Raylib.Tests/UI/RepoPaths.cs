namespace Engine.Raylib.Tests.UI;

internal static class RepoPaths
{
    /// <summary>The checkout's root, found by walking up from the test binaries to the solution file.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ClientCore.slnx")))
            {
                dir = dir.Parent;
            }
            return dir?.FullName ?? throw new InvalidOperationException("checkout root not found");
        }
    }
}
