using System.Text.Encodings.Web;
using System.Text.Json;

namespace Glyphfray.Game.Economy;

public abstract partial class BaseMonetizationSave
{
    /// <summary>
    /// The ids of owned items in the order they were bought. Stored as compact JSON:
    /// <c>{"itemNames":["starter-bundle","horned-helm"]}</c>; "{}" reads as an empty list.
    /// </summary>
    public sealed class PurchasedItems
    {
        private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

        // Only what JSON itself requires is escaped, so ids stay readable in the stored text.
        private static readonly JsonWriterOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        /// <summary>Owned item ids. When missing, <see cref="Add"/> does nothing and the questions answer false.</summary>
        public List<string>? itemNames = new();

        /// <summary>Appends the name; callers that want no duplicate check <see cref="Contains"/> first.</summary>
        public void Add(string itemName) => itemNames?.Add(itemName);

        /// <summary>Removes the first entry of that name.</summary>
        public bool Remove(string itemName) => itemNames?.Remove(itemName) ?? false;

        /// <summary>Ordinal, case-sensitive.</summary>
        public bool Contains(string itemName) => itemNames?.Contains(itemName, StringComparer.Ordinal) ?? false;

        /// <summary>Compact JSON; a missing list is written as an empty one.</summary>
        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
            {
                writer.WriteStartObject();
                writer.WriteStartArray(nameof(itemNames));
                foreach (var itemName in itemNames ?? Enumerable.Empty<string>())
                {
                    writer.WriteStringValue(itemName);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }

        /// <summary>The record in the JSON text, or none for "null".</summary>
        /// <exception cref="JsonException">The text is not a JSON object of that shape.</exception>
        public static PurchasedItems? FromJson(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            return JsonSerializer.Deserialize<PurchasedItems>(json, ReadOptions);
        }
    }
}
