using Vaultier.Engine.Content;
using Xunit;

namespace Vaultier.Tests.Engine;

public class JsonMapperTests
{
    public sealed class Entry
    {
        public string? text;
        public int level;
        public string[]? answers;
        public Detail? detail;
    }

    public sealed class Detail
    {
        public int id;
        public string? note;
    }

    public static TheoryData<string, string, string?, int, int?> Documents => new()
    {
        { "names as declared", """{"text":"Q","level":3}""", "Q", 3, null },
        { "any order", """{"level":3,"answers":["a","b"],"text":"Q"}""", "Q", 3, 2 },
        { "letter case must match", """{"Text":"Q","LEVEL":3,"Answers":["a"]}""", null, 0, null },
        { "unknown members skipped, nested ones too", """{"extra":{"deep":[1,{"x":null}]},"text":"Q","more":true,"level":1}""", "Q", 1, null },
        { "missing members stay unset", """{}""", null, 0, null },
        { "explicit nulls", """{"text":null,"answers":null}""", null, 0, null },
        { "comments and trailing commas", "{\n// a note\n\"text\":\"Q\",\n\"level\":2,\n}", "Q", 2, null },
        { "non-ASCII text", """{"text":"Ποιο \u00e9 ☃","level":0}""", "Ποιο é ☃", 0, null },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Maps_members_by_their_exact_names(string _, string json, string? text, int level, int? answerCount)
    {
        var e = JsonMapper.FromJson<Entry>(json);

        Assert.Equal(text, e.text);
        Assert.Equal(level, e.level);
        Assert.Equal(answerCount, e.answers?.Length);

        Assert.True(JsonMapper.TryFromJson<Entry>(json, out var again, out var error));
        Assert.Null(error);
        Assert.Equal(text, again!.text);
    }

    [Fact]
    public void Nested_records_map_the_same_way()
    {
        var e = JsonMapper.FromJson<Entry>("""{"detail":{"note":"n","id":12,"ID":99}}""");

        Assert.NotNull(e.detail);
        Assert.Equal(12, e.detail!.id);
        Assert.Equal("n", e.detail.note);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("""{"text":"Q" "level":1}""")]
    [InlineData("""{"level":"three"}""")]
    [InlineData("""{"level":1.5}""")]
    [InlineData("""{"text":5}""")]
    [InlineData("""{"answers":"a"}""")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Text_that_is_not_a_valid_document_raises_a_mapping_error(string json)
    {
        Assert.Throws<JsonMappingException>(() => JsonMapper.FromJson<Entry>(json));

        Assert.False(JsonMapper.TryFromJson<Entry>(json, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void TryFromJson_of_no_text_fails_without_throwing()
    {
        Assert.False(JsonMapper.TryFromJson<Entry>(null, out var value, out var error));
        Assert.Null(value);
        Assert.NotNull(error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Written_documents_read_back_to_the_same_record_and_keep_letters_unescaped(bool pretty)
    {
        var original = new Entry { text = "Qué — Ελλάδα \"quoted\"", level = 4, answers = ["a", "ü"], detail = new Detail { id = 3 } };

        string json = JsonMapper.ToJson(original, pretty);
        var back = JsonMapper.FromJson<Entry>(json);

        Assert.Contains("Ελλάδα", json);
        Assert.Equal(pretty, json.Contains('\n'));
        Assert.Equal(original.text, back.text);
        Assert.Equal(original.level, back.level);
        Assert.Equal(original.answers, back.answers);
        Assert.Equal(3, back.detail!.id);
        Assert.Null(back.detail.note);
    }
}
