/*
 * Writes the game as one JSON object: counters and flags, piece queue, board, falling piece,
 * layout and static data. WriteState drives it, taking the settled cells from BoardRows and
 * handing the last section to WriteStaticData on the same writer, so each array or object opened
 * must be closed in turn. BoardRows reads cells through IsOccupied, so the dump shows the board as
 * the collision tests see it.
 */
using System.Text;
using System.Text.Json;
using Vonteka.Platform.Automation;
using Vonteka.Services;

namespace Vonteka.Game;

/// <summary>The game state as the automation interface's state dump shows it.</summary>
public partial class GameController : IStateSource
{
    public void WriteState(Utf8JsonWriter json, long frame)
    {
        json.WriteStartObject();
        json.WriteNumber("frame", frame);
        json.WriteNumber("currentView", currentView);
        json.WriteBoolean("isPlaying", isPlaying);
        json.WriteBoolean("isPause", isPause);
        json.WriteBoolean("isDropBlock", isDropBlock);
        json.WriteBoolean("isClassicMode", isClassicMode);
        json.WriteNumber("blockCount", StaticData.BLOCK_COUNT);
        json.WriteNumber("mScore", mScore);
        json.WriteNumber("mLevel", mLevel);
        json.WriteNumber("mLine", mLine);
        json.WriteNumber("mSpeed", mSpeed);
        json.WriteNumber("mCombo", mCombo);
        json.WriteNumber("blockType", blockType);
        json.WriteStartArray("nextBlockArray");
        foreach (int t in nextBlockArray) json.WriteNumberValue(t);
        json.WriteEndArray();
        json.WriteNumber("reserveHoldType", reserveHoldType);
        json.WriteStartArray("board");
        foreach (var row in BoardRows()) json.WriteStringValue(row);
        json.WriteEndArray();
        json.WriteStartArray("current");
        // While it falls, the piece is not in the board strings. Its pairs are x, y with y counted
        // up from the floor, whereas the strings run top down: with 24 strings, a cell at y = 3
        // belongs to string 20, character x.
        foreach (var c in currentBlock)
        {
            json.WriteStartArray();
            json.WriteNumberValue(c.X);
            json.WriteNumberValue(c.Y);
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteStartObject("layout");
        json.WriteNumber("S_WSIZE", S_WSIZE);
        json.WriteNumber("S_HSIZE", S_HSIZE);
        json.WriteNumber("W_WSIZE", W_WSIZE);
        json.WriteNumber("W_HSIZE", W_HSIZE);
        json.WriteStartArray("W_POSITION");
        json.WriteNumberValue(W_POSITION.X);
        json.WriteNumberValue(W_POSITION.Y);
        json.WriteNumberValue(W_POSITION.Z);
        json.WriteEndArray();
        json.WriteNumber("BANNER_HEIGHT", BANNER_HEIGHT);
        json.WriteEndObject();
        WriteStaticData(json);
        json.WriteEndObject();
    }

    /// <summary>The whole board store, top row first: '#' occupied, '.' empty.</summary>
    public List<string> BoardRows()
    {
        var rows = new List<string>();
        // Before a store exists the row count comes from BoardLayout and IsOccupied answers false,
        // so the result is a board of dots rather than an empty list.
        int count = matrix == null ? BoardLayout.Rows : matrix.Count / BoardLayout.Columns;
        var line = new StringBuilder(BoardLayout.Columns);
        for (int y = count - 1; y >= 0; y--)
        {
            line.Clear();
            // A cell whose removal has begun already shows as '.', though it may still be in the
            // store.
            for (int x = 0; x < BoardLayout.Columns; x++) line.Append(IsOccupied(x, y) ? '#' : '.');
            rows.Add(line.ToString());
        }
        return rows;
    }

    /// <summary>The static section's entries that are no saved member, at their places among the members' (<see cref="RecordMember.DumpAt"/>).</summary>
    static readonly (int at, Action<Utf8JsonWriter> write)[] UnsavedStatics =
    {
        (16, json => json.WriteNumber("BLOCK_COUNT", StaticData.BLOCK_COUNT)),
    };

    static void WriteStaticData(Utf8JsonWriter json)
    {
        json.WriteStartObject("static");
        json.WriteString("SERVER_URL", StaticData.SERVER_URL);
        json.WriteString("CATALOG_KEY", StaticData.CATALOG_KEY);
        json.WriteString("REVIEW_URL", StaticData.REVIEW_URL);
        json.WriteString("APP_TITLE", StaticData.APP_TITLE);
        json.WriteString("APP_PLATFORM", StaticData.APP_PLATFORM);
        json.WriteString("APP_VERSION", StaticData.APP_VERSION);
        // Saved members without a DumpAt stay out of the dump.
        var saved = SavedRecord.Members.Where(m => m.DumpAt != null).Select(m => (at: m.DumpAt!.Value, write: (Action<Utf8JsonWriter>)m.DumpTo));
        // OrderBy is stable, so a saved member that shares a place with an unsaved entry comes
        // first.
        foreach (var (_, write) in saved.Concat(UnsavedStatics).OrderBy(e => e.at)) write(json);
        json.WriteEndObject();
    }
}
