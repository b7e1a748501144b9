/*
 * Fixes the JSON form of a Controller record in both directions. ToJson is compared with exact
 * text, which sets the order of the fields and requires all of them to be present.
 * ControllerJson.TryParse is given texts it must accept, with missing fields filled by defaults,
 * and texts it must refuse with a reason. A last test sends a full record through both.
 */
using System.Text;
using Couchfire.Protocol;

namespace Couchfire.Protocol.Tests;

public sealed class ControllerJsonTests
{
    [Fact]
    public void The_disconnect_record_is_written_exactly()
    {
        var json = new Controller { screenName = "Disconnect" }.ToJson();
        Assert.Equal("{\"playerID\":0,\"screenName\":\"Disconnect\",\"screenValue\":\"\",\"buttonName\":\"\",\"buttonValue\":\"\",\"isPointerUP\":false,\"pos\":[]}", json);
    }

    [Fact]
    public void Unset_texts_are_empty_never_null_and_points_are_objects()
    {
        // The braces after pos add to the list that the record already holds, so a new Controller
        // must never start with a null list.
        var c = new Controller { screenName = null!, playerID = -3, isPointerUP = true, pos = { new Point2(1.5f, -2f) } };
        Assert.Equal("{\"playerID\":-3,\"screenName\":\"\",\"screenValue\":\"\",\"buttonName\":\"\",\"buttonValue\":\"\",\"isPointerUP\":true,\"pos\":[{\"x\":1.5,\"y\":-2}]}", c.ToJson());
    }

    /// <summary>
    /// Keys match by exact case, so ButtonName and screenname are skipped like the unknown extra. A
    /// null text reads as empty, and blanks in front or a carriage return at the end do no harm.
    /// </summary>
    [Theory]
    [InlineData("{\"buttonName\":\"Up\"}", 0, "", "Up", false)]
    [InlineData("  {\"playerID\":2,\"isPointerUP\":true,\"buttonName\":\"BoostUp\"}\r", 2, "", "BoostUp", true)]
    [InlineData("{\"ButtonName\":\"Up\",\"screenname\":\"x\",\"screenName\":\"Home\"}", 0, "Home", "", false)]
    [InlineData("{\"buttonName\":\"Select\",\"extra\":{\"deep\":[1,2]},\"screenValue\":null}", 0, "", "Select", false)]
    [InlineData("{\"buttonName\":\"a\\\"b\\u00e9\"}", 0, "", "a\"bé", false)]
    public void Records_are_read_with_exact_keys_and_defaults(string text, int player, string screen, string button, bool pointer)
    {
        Assert.True(ControllerJson.TryParse(text, out var c, out var error), error);
        Assert.Equal((player, screen, button, pointer), (c.playerID, c.screenName, c.buttonName, c.isPointerUP));
        Assert.Equal("", c.buttonValue);
        Assert.Empty(c.pos);
    }

    /// <summary>
    /// Values are not converted between types: a number in quotes, a fraction for playerID, a value
    /// too large for an int and a quoted true are all refused.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"playerID\":\"x\"}")]
    [InlineData("{\"playerID\":1.5}")]
    [InlineData("{\"playerID\":99999999999}")]
    [InlineData("{\"buttonName\":5}")]
    [InlineData("{\"isPointerUP\":\"true\"}")]
    [InlineData("{\"pos\":{\"x\":1}}")]
    [InlineData("{\"buttonName\":\"Up\"")]
    [InlineData("")]
    public void Texts_that_are_not_records_are_refused(string text)
    {
        Assert.False(ControllerJson.TryParse(text, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_record_round_trips()
    {
        var c = new Controller { playerID = 12, screenName = "GameOver", screenValue = "1210.0.0.5", buttonName = "ü#", buttonValue = "v", pos = { new Point2(0.25f, 3) } };
        Assert.True(ControllerJson.TryParse(c.ToJson(), out var back, out _));
        // Comparing the written texts covers all fields and the points without needing equality on
        // Controller.
        Assert.Equal(c.ToJson(), back.ToJson());
    }
}
