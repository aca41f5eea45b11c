/*
 * Checks that ImageHandle turns a picture file into RGBA pixels, or gives a reason in Problem and
 * keeps to that failure on later calls.
 */
using Engine.Graphics;
using Engine.UI;

namespace Velmora.Tests.Images;

public class ImageSourceTests
{
    [Theory]
    [InlineData("missing", false)]
    [InlineData("html", false)]
    [InlineData("png", true)]
    public void A_picture_file_gives_its_pixels_or_says_why_not(string kind, bool shown)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-image-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "icon.png");
            // For "missing" neither line writes anything, so the handle is given a path with no
            // file behind it.
            if (kind == "html") File.WriteAllText(path, "<html><body>Not found</body></html>");
            if (kind == "png") File.WriteAllBytes(path, PixelImage.Filled(6, 4, new Rgba(10, 20, 30, 255)).EncodePng());
            var handle = new ImageHandle(path);

            Assert.Equal(shown, handle.TryGetPixels(out int w, out int h, out var rgba));
            if (shown)
            {
                // Four bytes a pixel make 6 * 4 * 4 = 96, in the order red, green, blue, alpha.
                Assert.Equal((6, 4, 6 * 4 * 4), (w, h, rgba.Length));
                Assert.Equal(new byte[] { 10, 20, 30, 255 }, rgba[..4]);
                Assert.Null(handle.Problem);
            }
            else
            {
                Assert.False(string.IsNullOrEmpty(handle.Problem));
                // a file that failed is not read again every frame, even once it appears
                File.WriteAllBytes(path, PixelImage.Filled(2, 2, new Rgba(1, 2, 3, 255)).EncodePng());
                Assert.False(handle.TryGetPixels(out _, out _, out _));
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
