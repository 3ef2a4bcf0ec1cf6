/*
 * Holds one HTTP answer and gives tests checked views of its body. Records, and with it Ids and
 * Record, expects a 200 with an array of ID/data pairs, while Error expects an object with a
 * message and a transaction id. The text is parsed anew at each access, and a body of the wrong
 * shape fails in the getter.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Kerbside.Server.Tests.Support;

/// <summary>A server answer as the client sees it: status, headers and, for 200, the ID/data records with data parsed.</summary>
public sealed class Reply
{
    public Reply(HttpStatusCode status, string text, IReadOnlyDictionary<string, string> headers)
    {
        Status = status;
        Text = text;
        Headers = headers;
    }

    public HttpStatusCode Status { get; }
    public string Text { get; }
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The records in order, each "data" string parsed as the JSON it carries.</summary>
    public List<(string Id, JsonNode? Data)> Records
    {
        get
        {
            Assert.Equal(HttpStatusCode.OK, Status);
            var list = Assert.IsType<JsonArray>(JsonNode.Parse(Text));
            return list.Select(item =>
            {
                var record = Assert.IsType<JsonObject>(item);
                // Exactly two members are allowed, so an extra field fails the test.
                Assert.Equal(2, record.Count);
                var id = record["ID"]!.GetValue<string>();
                var data = record["data"];
                // The data is a string that itself holds JSON, hence the second parse; missing or
                // null data gives null.
                return (id, data is null ? null : JsonNode.Parse(data.GetValue<string>()));
            }).ToList();
        }
    }

    public IEnumerable<string> Ids => Records.Select(r => r.Id);

    /// <summary>
    /// Fails when the id is absent or occurs twice, or when its data is not an object.
    /// </summary>
    public JsonObject Record(string id) => Assert.IsType<JsonObject>(Records.Single(r => r.Id == id).Data);

    public JsonObject Error
    {
        get
        {
            var error = Assert.IsType<JsonObject>(JsonNode.Parse(Text));
            Assert.False(string.IsNullOrEmpty(error["error"]?.GetValue<string>()));
            Assert.False(string.IsNullOrEmpty(error["trans_id"]?.GetValue<string>()));
            return error;
        }
    }
}
