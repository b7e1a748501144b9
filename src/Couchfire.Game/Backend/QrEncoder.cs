/*
 * Turns text into a square texture, four bytes per pixel. Encode passes the component's settings
 * to the static Render, logs the expected encoder failures and raises the event either way, with
 * null after a failure. Render needs no component, and its exceptions go straight to a direct
 * caller.
 */
using Couchfire.Runtime;
using QRCoder;

namespace Couchfire.Game.Backend;

/// <summary>Turns a text into a QR code picture and reports it (or none, when encoding failed).</summary>
public sealed class QrEncoder : Component
{
    /// <summary>Pixels per module of the code picture.</summary>
    public int modulePixels = 12;
    public QRCodeGenerator.ECCLevel errorCorrection = QRCodeGenerator.ECCLevel.M;

    public event Action<Texture2D?>? onQREncodeFinished;

    public void Encode(string text)
    {
        Texture2D? image = null;
        try
        {
            image = Render(text, modulePixels, errorCorrection);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or QRCoder.Exceptions.DataTooLongException)
        {
            Debug.Log("QR encoding failed: " + e.Message);
        }
        // Raised outside the try, so a subscriber's own exception is not logged as an encoding
        // failure.
        onQREncodeFinished?.Invoke(image);
    }

    /// <summary>Black modules on white with the standard quiet zone.</summary>
    public static Texture2D Render(string text, int modulePixels, QRCodeGenerator.ECCLevel level)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, level);
        var matrix = data.ModuleMatrix;
        var modules = matrix.Count;
        // The library's matrix already includes the quiet zone, so no margin is added: 37 modules
        // at 12 pixels make 444.
        var size = modules * modulePixels;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            // Integer division repeats each module: at 12 pixels, rows 0 to 11 read module row 0
            // and row 12 reads 1.
            var row = matrix[y / modulePixels];
            for (var x = 0; x < size; x++)
            {
                var dark = row[x / modulePixels];
                var i = (y * size + x) * 4;
                var v = dark ? (byte)0x11 : (byte)0xFF;
                pixels[i] = v;
                pixels[i + 1] = v;
                pixels[i + 2] = dark ? (byte)0x22 : (byte)0xFF;
                pixels[i + 3] = 255;
            }
        }
        return new Texture2D(size, size, pixels) { name = "pairing code" };
    }
}
