/*
 * Checks the wording that tells the player how much an update downloaded and to which version.
 */
namespace Meadowkin.Shell.Tests.Content;

public class ContentUpdateTests
{
    /// <summary>
    /// Kilobytes round up, so 1025 bytes read 2 KB; megabytes begin at exactly 1,048,576 bytes.
    /// </summary>
    [Theory]
    [InlineData(1, "1 KB")]
    [InlineData(1024, "1 KB")]
    [InlineData(1025, "2 KB")]
    [InlineData(1_048_575, "1024 KB")]
    [InlineData(1_048_576, "1 MB")]
    [InlineData(1_572_864, "1.5 MB")]
    public void The_size_of_an_update_never_reads_zero(long bytes, string text) => Assert.Equal(text, ContentUpdate.SizeText(bytes));

    [Fact]
    public void The_player_reads_the_version_when_the_catalog_names_one()
    {
        Assert.Equal("游戏内容已更新到版本 3，本次下载 2 KB", new ContentUpdate(3, 2048).Text);
        Assert.Equal("游戏内容已更新，本次下载 2 KB", new ContentUpdate(null, 2048).Text);
    }
}
