using System.Text.Json.Nodes;

namespace Beatbound.Level;

/// <summary>
/// Writes a note map the way the level recorder exports a laid track: one object per tile with "type", "pos",
/// "numhide" and "ismove" in that order, inside <c>{"ListNote":[...]}</c>. Coordinates are written as the
/// shortest text that reads back to the same float, independent of the machine's culture.
/// </summary>
public sealed class NoteMapWriter
{
    /// <summary>The type written for a tile whose number of parts matches no template.</summary>
    public const int TYPE_UNKNOWN = 99999999;

    /// <summary>The hide-part count written beside <see cref="TYPE_UNKNOWN"/>.</summary>
    public const int NUMHIDE_UNKNOWN = 9999999;

    /// <summary>The export's root object.</summary>
    public JsonObject ListNote = new();

    /// <summary>The export's "ListNote" array, one object per tile in track order.</summary>
    public JsonArray arrListNote = new();

    /// <summary>Appends one tile.</summary>
    public void MaHoa(int type, float posx, float posy, float posz, int numHide, int iMove)
    {
        arrListNote.Add(new JsonObject
        {
            ["type"] = type,
            ["pos"] = new JsonArray(posx, posy, posz),
            ["numhide"] = numHide,
            ["ismove"] = iMove,
        });
    }

    /// <summary>The whole note map's text: the root object with the array under "ListNote".</summary>
    public string ToJson()
    {
        if (!ListNote.ContainsKey("ListNote")) ListNote["ListNote"] = arrListNote;
        return ListNote.ToJsonString();
    }

    /// <summary>
    /// The type and hide-part count of a laid tile, from the number of its direct children, its world x and the
    /// local x of its last child. Two children: a plain tile. Three: one hide part, which side telling the types
    /// apart (at the far left 2, at the far right 5, otherwise 3 when the part sits at or left of the centre, else 4).
    /// Four: two hide parts (6 far left, 8 far right, 7 between). Anything else gets the marker no template matches.
    /// </summary>
    public static int TypeOfTile(int childCount, float worldX, float lastChildLocalX, out int numHide)
    {
        switch (childCount)
        {
            case 2:
                numHide = 0;
                return 1;
            case 3:
                numHide = 1;
                if (worldX <= -200) return 2;
                if (worldX >= 200) return 5;
                return lastChildLocalX <= 0 ? 3 : 4;
            case 4:
                numHide = 2;
                if (worldX <= -200) return 6;
                if (worldX >= 200) return 8;
                return 7;
            default:
                numHide = NUMHIDE_UNKNOWN;
                return TYPE_UNKNOWN;
        }
    }
}
