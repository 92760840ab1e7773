namespace Glyphfray.Engine.Storage;

/// <summary>
/// The persistent key-value store of everything the player sets. Values live in memory;
/// <see cref="Save"/> writes the whole store to disk so that a crash at any moment leaves
/// either the previous or the new saved state, never a torn file.
/// A key holds one kind of value: reading it as another kind gives the default.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes the store to disk now (atomically). An in-memory store does nothing.</summary>
    void Save();
}
