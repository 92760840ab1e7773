using System.Text;
using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;

namespace Glyphfray.Game.Economy;

/// <summary>Reads an <see cref="AesSettingsMonetizationSave"/>: its salt, whose UTF-8 bytes must make an AES key.</summary>
internal static class AesSettingsMonetizationSaveReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s)
    {
        var save = new AesSettingsMonetizationSave();
        save.salt = d.String(nameof(save.salt));
        var bytes = Encoding.UTF8.GetByteCount(save.salt);
        if (bytes is not (16 or 24 or 32))
        {
            throw d.Error(nameof(save.salt), $"is {bytes} bytes of UTF-8; an AES key needs 16, 24 or 32");
        }

        go.AddComponent(save);
    }
}
