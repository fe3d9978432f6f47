using Raylib_cs;

namespace Engine.Tests.Rendering;

/// <summary>Reading a saved screenshot back for the window tests.</summary>
internal static class Screenshots
{
    /// <summary>The screenshot's pixels as RGBA bytes, row by row from the top left.</summary>
    public static byte[] Rgba(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            unsafe
            {
                var data = Raylib.LoadImageColors(img);
                var bytes = new byte[img.Width * img.Height * 4];
                new ReadOnlySpan<byte>(data, bytes.Length).CopyTo(bytes);
                Raylib.UnloadImageColors(data);
                return bytes;
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>One pixel of the screenshot, from the top left.</summary>
    public static (byte R, byte G, byte B) Pixel(string png, int x, int y)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            var c = Raylib.GetImageColor(img, x, y);
            return (c.R, c.G, c.B);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
