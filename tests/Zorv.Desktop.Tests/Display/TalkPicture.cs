using Raylib_cs;
using Zorv.Desktop.Talk;

namespace Zorv.Desktop.Tests.Display;

/// <summary>A screenshot of a talking run, read back through raylib's image loader (no window needed).</summary>
public static class TalkPicture
{
    /// <summary>Pixels in the chat panel's lines area that stand out from the panel's background: drawn text.</summary>
    public static int InkInLines(string png, int width, int height)
    {
        Image image = Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width == width && image.Height == height, $"{png} is {image.Width}x{image.Height}, not {width}x{height}.");
            Rectangle box = ChatPanel.LinesAreaIn(width, height);
            // The panel's margin beside the lines: its own colour.
            Color background = Raylib.GetImageColor(image, (int)box.X - 4, (int)(box.Y + box.Height / 2));
            int ink = 0;
            for (int y = (int)box.Y; y < (int)(box.Y + box.Height); y++)
            {
                for (int x = (int)box.X; x < (int)(box.X + box.Width); x++)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    if (Math.Abs(c.R - background.R) + Math.Abs(c.G - background.G) + Math.Abs(c.B - background.B) > 90)
                    {
                        ink++;
                    }
                }
            }
            return ink;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
