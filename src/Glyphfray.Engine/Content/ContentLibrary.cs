using System.Text.Json;

namespace Glyphfray.Engine.Content;

/// <summary>
/// The authored files under one content folder. Paths are relative and use "/" on every
/// platform; an asset's name is its file name without the extension ("weapons/rifle.json" is
/// the asset "rifle").
/// </summary>
public sealed class ContentLibrary
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public ContentLibrary(string root) => Root = System.IO.Path.GetFullPath(root);

    public string Root { get; }

    public string FullPath(string relativePath) => System.IO.Path.Combine(Root, relativePath.Replace('/', System.IO.Path.DirectorySeparatorChar));

    public bool Exists(string relativePath) => File.Exists(FullPath(relativePath));

    /// <summary>Relative paths of the files with this extension in a folder (not its subfolders), sorted.</summary>
    public IReadOnlyList<string> List(string folder, string extension)
    {
        var full = FullPath(folder);
        if (!Directory.Exists(full))
        {
            return Array.Empty<string>();
        }

        return Directory.GetFiles(full, "*" + extension)
            .Select(f => folder.TrimEnd('/') + "/" + System.IO.Path.GetFileName(f))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToArray();
    }

    public static string AssetName(string relativePath) => System.IO.Path.GetFileNameWithoutExtension(relativePath);

    public string ReadText(string relativePath)
    {
        var full = FullPath(relativePath);
        if (!File.Exists(full))
        {
            throw new ContentException(DisplayName(relativePath), string.Empty, "the file does not exist");
        }

        return File.ReadAllText(full);
    }

    /// <summary>Parses a JSON file whose top level is an object.</summary>
    public ContentNode ReadObject(string relativePath)
    {
        var text = ReadText(relativePath);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : string.Empty;
            throw new ContentException(DisplayName(relativePath), string.Empty, $"is not valid JSON{where}", e);
        }

        // The document stays alive with the node; content files are small and read once.
        return new ContentNode(document.RootElement, DisplayName(relativePath), string.Empty);
    }

    public static string DisplayName(string relativePath) => "content/" + relativePath;
}
