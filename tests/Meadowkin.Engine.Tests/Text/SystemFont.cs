using Meadowkin.Engine.Text;

namespace Meadowkin.Engine.Tests.Text;

/// <summary>The machine's Chinese font, located once for all text tests (loading it reads a large file).</summary>
internal static class SystemFont
{
    static readonly Lazy<Font> Shared = new(() => new FontLocator().Locate());

    public static Font Font => Shared.Value;
}
