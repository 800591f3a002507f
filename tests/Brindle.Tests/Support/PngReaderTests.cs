namespace Brindle.Tests.Support;

public class PngReaderTests
{
    // 7 × 5 pictures written by an independent encoder (Python's zlib and hand-written filters).
    // Rows use the filters None, Sub, Up, Average, Paeth in that order or reversed, so Up, Average
    // and Paeth also meet the all-zero row above the first; some split IDAT over two chunks.
    public static TheoryData<string, bool> Files => new()
    {
        { "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAFCAYAAACJmvbYAAAAb0lEQVR42mNgYBD8r8oq+MaLS/BmPr/gsSkigpt3SgouuCcn2MvIbSr4QpVV9i02zMRtyvCS21QWiK2AOByIS4B4IhCve8kslsUZJCFr9VpC1hOIw4H4GRCXAHHzaxawTqAR3KxWQBwOxCVQvO4tAAinL/yoqMIcAAAAAElFTkSuQmCC", true },
        { "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAFCAYAAACJmvbYAAAANUlEQVR42mNhYBD8r8rK8BYbZuY25cyUkJV9LSGrA8RWQOwJxOFAnPaaiduU4SW3qSwQWwFxOBCXAHJNTk0AAAA1SURBVPFEIF73klFxvuAuVdbwt9gwg84VwcWBN1snlN37WTv7cW7WgRcPw5++DXXh+nTSEADVgDWS0NbbSQAAAABJRU5ErkJggg==", true },
        { "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAFCAIAAAAG+GGPAAAAMUlEQVR42mNgYBBUZRX04hLM5xecIiK4U1LwnpwgI7cpUFQWDTFxmzJwm8pym1pxm4Zzm5ZwfbNIWgAAADJJREFUm07kNl3HLJbFKSFrJSHrKSEbLiH7TEK2REK2mQWkllWWm9WKmzWcm7UEjNYBAI6zEXLGvuorAAAAAElFTkSuQmCC", false },
        { "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAFCAIAAAAG+GGPAAAAXElEQVR42mNhYBBUZWVAQ8zcppwSsrISsjoSslYSsp4SsuESsmlM3KYM3Kay3KZW3Kbh3KYl3KYTuU3XMSrOB5oQjoYYdK4IBt5sLbv3c/bj3AMvHj59G8r16SQAM0UZjRxCGYgAAAAASUVORK5CYII=", false },
    };

    /// <summary>The pixel formula the files above were written from.</summary>
    private static (byte R, byte G, byte B, byte A) Expected(int x, int y, bool alpha) => (
        (byte)((x * 37 + y * 11) % 256),
        (byte)((y * 53 + x * 5) % 256),
        (byte)((x * y * 29 + 17) % 256),
        alpha ? (byte)(255 - x * 19 - y * 23) : (byte)255);

    [Theory]
    [MemberData(nameof(Files))]
    public void The_reader_decodes_every_filter_to_the_known_pixels(string base64, bool alpha)
    {
        var image = Png.Decode(Convert.FromBase64String(base64));

        Assert.Equal((7, 5, alpha), (image.Width, image.Height, image.HadAlpha));
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 7; x++)
            {
                Assert.Equal(Expected(x, y, alpha), image.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void The_reader_decodes_a_grey_picture_to_equal_channels()
    {
        // 7 × 5, grey (x · 37 + y · 11) mod 256, rows filtered None, Sub, Up, Average, Paeth.
        var image = Png.Decode(Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAcAAAAFCAAAAACs8akEAAAAH0lEQVR4nGNgUPXKn7LzHiO3KhgwcUMAs5gEGLBA+QCSKAU9CzaJuQAAAABJRU5ErkJggg=="));

        Assert.Equal((7, 5, false, true), (image.Width, image.Height, image.HadAlpha, image.Grey));
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 7; x++)
            {
                var grey = (byte)((x * 37 + y * 11) % 256);
                Assert.Equal((grey, grey, grey, (byte)255), image.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void The_reader_refuses_a_damaged_file()
    {
        var bytes = Convert.FromBase64String(Files.First()[0].ToString()!);
        bytes[45] ^= 0x10; // inside the IDAT data

        Assert.Throws<InvalidDataException>(() => Png.Decode(bytes));
    }
}
