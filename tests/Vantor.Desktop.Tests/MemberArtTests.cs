/*
 * Checks that four member pictures keep a practically transparent border, by decoding each PNG
 * from the repository's assets and testing the alpha of its outermost rows and columns.
 */
using StbImageSharp;

namespace Vantor.Desktop.Tests;

public class MemberArtTests
{
    /// <summary>The results' member art and its shadow: nothing touches the picture's edges, so no stroke is cut off.</summary>
    [Theory]
    [InlineData("ShareMember1")]
    [InlineData("ShareMemberShadow1")]
    [InlineData("ShareMember4")]
    [InlineData("ShareMemberShadow4")]
    public void NoStrokeOfTheArtIsCutByThePicturesEdge(string name)
    {
        var path = Path.Combine(WindowRun.RepoRoot(), "assets", "Image", name + ".png");
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        // Pixels are four RGBA bytes, row after row, so + 3 picks alpha: in a picture 10 wide, (2,
        // 1) reads byte 51.
        int Alpha(int x, int y) => img.Data[(y * img.Width + x) * 4 + 3];
        for (var y = 0; y < img.Height; y++)
        {
            // Alpha 0 to 7 of 255 passes as empty; 8 already fails.
            Assert.True(Alpha(0, y) < 8, $"left edge at row {y}");
            Assert.True(Alpha(img.Width - 1, y) < 8, $"right edge at row {y}");
        }
        for (var x = 0; x < img.Width; x++)
        {
            Assert.True(Alpha(x, 0) < 8, $"top edge at column {x}");
            Assert.True(Alpha(x, img.Height - 1) < 8, $"bottom edge at column {x}");
        }
    }
}
