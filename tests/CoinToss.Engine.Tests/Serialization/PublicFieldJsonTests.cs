/*
 * Pins down the JSON produced and accepted by the public-field serializer, using the fixture
 * classes as input. Writing is checked against exact text, because field order, number format and
 * the treatment of null are all part of the contract. Reading is checked through round trips and
 * handwritten JSON, including damaged input, which must yield null and an explanation rather than
 * an exception. FromJson returns only the object, while TryFromJson also gives the error text.
 */
using CoinToss.Engine.Serialization;

namespace CoinToss.Engine.Tests.Serialization;

public class PublicFieldJsonTests
{
    [Fact]
    public void Writes_public_fields_in_declaration_order_base_class_first_and_nothing_else()
    {
        var json = PublicFieldJson.ToJson(new Labelled { serial = 7, name = "euro" });

        // Of all the members of Labelled only these three appear. The constant, static, read-only,
        // private and NonSerialized fields and the properties are absent, and the enum is written
        // as its number, 2 for Tails.
        Assert.Equal("{\"serial\":7,\"name\":\"euro\",\"side\":2}", json);
    }

    [Fact]
    public void Every_supported_kind_round_trips()
    {
        var original = new AllKinds
        {
            flag = true,
            count = -42,
            big = long.MinValue,
            ratio = 0.1f,
            precise = 0.1,
            small = 255,
            tally = uint.MaxValue,
            text = "á é í ñ ç · à \"quoted\" back\\slash\nline \u0001 🪙",
            side = Side.Heads,
            maybe = 5,
            numbers = [1, -2, int.MaxValue],
            names = ["a", "", "c"],
            boards = [new BoardState { label = "x", moves = 3, weight = 2.5f, cells = [0, 1, 2] }],
            boardArray = [new BoardState { label = "y" }, new BoardState()],
            when = new DateTime(2026, 1, 31, 12, 30, 15, 123, DateTimeKind.Utc),
        };

        var json = PublicFieldJson.ToJson(original);
        var copy = PublicFieldJson.FromJson<AllKinds>(json);

        Assert.NotNull(copy);
        // Writing the copy again compares all the written fields at once. The separate checks
        // below guard against an error that writing and reading share, which this line would not
        // reveal.
        Assert.Equal(json, PublicFieldJson.ToJson(copy));
        Assert.Equal(original.text, copy.text);
        Assert.Equal(original.big, copy.big);
        Assert.Equal(Side.Heads, copy.side);
        Assert.Equal(5, copy.maybe);
        Assert.Equal(original.when, copy.when);
        Assert.Equal(DateTimeKind.Utc, copy.when.Kind);
        Assert.Equal([0, 1, 2], copy.boards![0].cells);
        Assert.Equal("y", copy.boardArray![0].label);
        // Text stays readable; only what JSON requires is escaped.
        Assert.Contains("á é í ñ ç · à", json);
        Assert.Contains("\"side\":1", json);
        // Both fields whose types are not supported have this word in their names, and the
        // dictionary is not empty, so a single search covers them.
        Assert.DoesNotContain("ignored", json);
    }

    /// <summary>
    /// 16777217 is one above 2 to the power 24 and has no exact float, so the literal is already
    /// rounded to 16777216. NaN and the infinities have no number form in standard JSON, yet must
    /// survive here.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-45f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(1f / 3f)]
    [InlineData(16777217f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        // Each value goes through a float and a double field. Widening is exact, so the double
        // holds the float's value, and for 0.1f that is not the same as the double 0.1.
        var json = PublicFieldJson.ToJson(new AllKinds { ratio = value, precise = value });

        var copy = PublicFieldJson.FromJson<AllKinds>(json)!;

        // Compares bits because -0 equals 0 and would slip through an ordinary comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(copy.ratio));
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(copy.precise));
    }

    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e-45f, "1E-45")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    [InlineData(2.5f, "2.5")]
    public void Floats_are_written_in_their_shortest_invariant_form(float value, string expected)
    {
        var json = PublicFieldJson.ToJson(new BoardState { weight = value });

        // The comma, present because cells follows weight, marks the end of the number; without it
        // 0.1 would also match a longer form such as 0.10000000149.
        Assert.Contains("\"weight\":" + expected + ",", json);
    }

    [Fact]
    public void Null_references_are_written_in_their_empty_form()
    {
        var json = PublicFieldJson.ToJson(new AllKinds { when = DateTime.MinValue });

        // A null string becomes an empty one and a null array or list becomes an empty pair of
        // brackets; only the nullable int keeps null. A null string or list is therefore not
        // distinguishable from an empty one after writing.
        Assert.Contains("\"text\":\"\"", json);
        Assert.Contains("\"maybe\":null", json);
        Assert.Contains("\"numbers\":[]", json);
        Assert.Contains("\"names\":[]", json);
        // The state field is null in a new Score, yet it is written as a default BoardState with
        // all its fields.
        Assert.Equal(
            "{\"id\":-1,\"playerName\":\"\",\"points\":0,\"date\":\"0001-01-01T00:00:00\",\"state\":{\"label\":\"\",\"moves\":0,\"weight\":0,\"cells\":[]}}",
            PublicFieldJson.ToJson(new Score()));
    }

    [Fact]
    public void A_class_that_holds_itself_writes_its_default_once_and_a_cycle_is_refused()
    {
        // The null next is filled in with one default Node, whose own next is then written as
        // null. Without that stop the filling in would never end.
        Assert.Equal("{\"value\":1,\"next\":{\"value\":0,\"next\":null}}", PublicFieldJson.ToJson(new Node { value = 1 }));

        // A real cycle differs from the default above: the object refers to itself, so writing has
        // to throw instead of descending forever.
        var loop = new Node();
        loop.next = loop;
        Assert.Throws<InvalidOperationException>(() => PublicFieldJson.ToJson(loop));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_keeps_defaults_for_missing_ones()
    {
        // The escaped key decodes to state, since u0061 is the letter a, so keys must be compared
        // after unescaping. In a raw string literal C# leaves the escape for the JSON reader.
        const string json = """
            {
              "extra": { "deep": [1, {"x": null}] },
              "points": 500,
              "st\u0061te": { "cells": [0, 1, 2, 0, 1, 2, 0, 1, 2], "label": null, "moves": null },
              "playerName": "Abcde12",
              "more": [true, false]
            }
            """;

        var score = PublicFieldJson.FromJson<Score>(json);

        Assert.NotNull(score);
        // The fields id and date are missing from the text and keep what the class initialisers
        // gave them.
        Assert.Equal(-1, score.id);
        Assert.Equal(500, score.points);
        Assert.Equal("Abcde12", score.playerName);
        Assert.Equal(DateTime.MinValue, score.date);
        Assert.Equal(9, score.state!.cells.Length);
        // JSON null empties a reference field and leaves a value field as constructed.
        Assert.Null(score.state.label);
        Assert.Equal(0, score.state.moves);
    }

    [Theory]
    [InlineData("2026-01-31T12:00:00Z", 2026, 1, 31, 12)]
    [InlineData("2026-01-31 12:00:00", 2026, 1, 31, 12)]
    [InlineData("0001-01-01T00:00:00", 1, 1, 1, 0)]
    public void Dates_are_read_in_round_trip_and_common_server_forms(string text, int year, int month, int day, int hour)
    {
        var score = PublicFieldJson.FromJson<Score>("{\"date\":\"" + text + "\"}")!;

        // DateTime comparison looks at the clock value and ignores the kind, so the form ending in
        // Z must still read as 12 o'clock and not be shifted to local time. The zero tolerance
        // demands an exact match.
        Assert.Equal(new DateTime(year, month, day, hour, 0, 0), score.date, TimeSpan.Zero);
    }

    /// <summary>
    /// The rows go from missing content through broken syntax to valid JSON of the wrong shape.
    /// Shape errors name the path to the value, such as Score.state.cells[1] for the second array
    /// element. Range errors are separate: 3000000000 exceeds the int maximum of 2147483647, and
    /// 1e39 is beyond the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("ok", "Invalid JSON")]
    [InlineData("{\"points\": 5", "Invalid JSON")]
    [InlineData("{\"points\": 5,}", "Invalid JSON")]
    [InlineData("{} {}", "Invalid JSON")]
    [InlineData(" \n ", "empty")]
    [InlineData("[1]", "Score: expected an object")]
    [InlineData("{\"points\": \"5\"}", "Score.points: expected a number, found a string")]
    [InlineData("{\"points\": 1.5}", "Score.points: expected a whole number that fits Int32, found 1.5")]
    [InlineData("{\"points\": 3000000000}", "Score.points: expected a whole number")]
    [InlineData("{\"playerName\": 7}", "Score.playerName: expected a string, found a number")]
    [InlineData("{\"state\": {\"cells\": [1, \"x\"]}}", "Score.state.cells[1]: expected a number")]
    [InlineData("{\"state\": {\"weight\": 1e39}}", "Score.state.weight: the number 1e39 is out of range")]
    [InlineData("{\"date\": \"yesterday\"}", "Score.date: \"yesterday\" is not a date")]
    public void Bad_json_gives_null_and_says_what_is_wrong(string json, string expectedError)
    {
        Assert.Null(PublicFieldJson.FromJson<Score>(json));

        // The same text goes through the second entry point, which must fail as well and is the
        // one that reports the reason.
        Assert.False(PublicFieldJson.TryFromJson(json, typeof(Score), out var value, out var error));
        Assert.Null(value);
        // A substring is enough, so several rows give only the start of a message and leave the
        // rest of its wording free.
        Assert.Contains(expectedError, error);
    }

    [Fact]
    public void Reading_a_missing_text_or_an_unsupported_type_fails_without_throwing()
    {
        Assert.False(PublicFieldJson.TryFromJson(null, typeof(Score), out _, out var missing));
        Assert.Contains("missing", missing);
        // As the root type a dictionary is refused with an error, whereas a dictionary field
        // inside a class is simply left out of the output, as the round-trip test shows.
        Assert.False(PublicFieldJson.TryFromJson("{}", typeof(Dictionary<string, int>), out _, out var unsupported));
        Assert.Contains("cannot be read", unsupported);
    }
}
