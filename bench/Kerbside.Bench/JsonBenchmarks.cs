using System.Buffers;
using System.Collections;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MiniJSON;

namespace Kerbside.Bench;

/// <summary>
/// The game's JSON reader and writer against System.Text.Json on the same inputs. Reading: text to
/// a tree (JsonDocument keeps pooled offsets rather than a tree; JsonNode builds one). Writing: the
/// same tree walked into a Utf8JsonWriter, against the game's writer returning a string and writing its bytes into the same
/// kind of reused buffer; the baseline's bytes made into a string are the alternative for callers that need one.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonBenchmarks
{
    private string m_text = string.Empty;
    private object? m_tree;
    private readonly ArrayBufferWriter<byte> m_buffer = new(1 << 20);

    [Params("transaction_2KB", "gamedata_60KB", "mixed_500KB")]
    public string Input { get; set; } = "transaction_2KB";

    [GlobalSetup]
    public void Setup()
    {
        m_text = JsonInputs.Text(Input);
        m_tree = Json.Deserialize(m_text);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("read")]
    public int Read_JsonDocument()
    {
        using JsonDocument document = JsonDocument.Parse(m_text);
        return document.RootElement.GetArrayLengthOrCount();
    }

    [Benchmark, BenchmarkCategory("read")]
    public object? Read_MiniJSON() => Json.Deserialize(m_text);

    [Benchmark, BenchmarkCategory("read")]
    public object? Read_JsonNode() => System.Text.Json.Nodes.JsonNode.Parse(m_text);

    [Benchmark(Baseline = true), BenchmarkCategory("write")]
    public int Write_Utf8JsonWriter()
    {
        m_buffer.Clear();
        using (var writer = new Utf8JsonWriter(m_buffer))
        {
            WriteTree(writer, m_tree);
        }
        return m_buffer.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("write")]
    public string Write_MiniJSON() => Json.Serialize(m_tree);

    /// <summary>The obvious alternative for a caller that needs the text as a string: the baseline's bytes made into one.</summary>
    [Benchmark, BenchmarkCategory("write")]
    public string Write_Utf8JsonWriter_String()
    {
        m_buffer.Clear();
        using (var writer = new Utf8JsonWriter(m_buffer))
        {
            WriteTree(writer, m_tree);
        }
        return System.Text.Encoding.UTF8.GetString(m_buffer.WrittenSpan);
    }

    /// <summary>The game's writer into a reused buffer, as the baseline writes: the bytes a request body or a signature takes.</summary>
    [Benchmark, BenchmarkCategory("write")]
    public int Write_MiniJSON_Utf8()
    {
        m_buffer.Clear();
        Json.Serialize(m_tree, m_buffer);
        return m_buffer.WrittenCount;
    }

    private static void WriteTree(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case Dictionary<string, object?> obj:
                writer.WriteStartObject();
                foreach (KeyValuePair<string, object?> member in obj)
                {
                    writer.WritePropertyName(member.Key);
                    WriteTree(writer, member.Value);
                }
                writer.WriteEndObject();
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (object? element in list)
                {
                    WriteTree(writer, element);
                }
                writer.WriteEndArray();
                break;
        }
    }
}

internal static class JsonElementExtensions
{
    public static int GetArrayLengthOrCount(this JsonElement element) =>
        element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : 1;
}
