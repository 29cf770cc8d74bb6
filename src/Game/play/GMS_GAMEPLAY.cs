using Beatbound.Level;
using Beatbound.Platform.Scenes;

namespace Beatbound.Play;

/// <summary>
/// The run flow of the play screen. This first form takes the laid track and keeps the stars the tiles credit;
/// handing the track to the ball, the loading cover, the drag hint, the score and the run's end come with the
/// play screen.
/// </summary>
public sealed class GMS_GAMEPLAY : Manager<GMS_GAMEPLAY>
{
    public int iScore;
    public int iStar;
    public int idMode;
    public int idLevel;
    public string nameLevel = "";
    public float speedLevel;

    /// <summary>The last tile of the track, whose star line shows the next star in endless mode.</summary>
    public InfoNode? infoNoteEndMap;

    /// <summary>The laid track's tiles, by reference from the track builder.</summary>
    public List<SceneObject>? lstNote;
    public List<InfoNode>? lstInfoNode;

    /// <summary>Starts the run's screen with the laid track.</summary>
    public void LOADDATAGAMEPLAY(int idLevel, int idMode, List<SceneObject> lstNote, List<InfoNode> lstInfoNode)
    {
        this.idMode = idMode;
        this.idLevel = idLevel;
        iScore = 0;
        iStar = 0;
        this.lstNote = lstNote;
        this.lstInfoNode = lstInfoNode;
        BgConvert.ins?.LoadBG();
        infoNoteEndMap = lstInfoNode.Count > 0 ? lstInfoNode[^1] : null;
    }

    /// <summary>One star from a star line; in endless mode the last tile then shows the star to earn next.</summary>
    public void StarPlus()
    {
        iStar += 1;
        if (idMode == 2) infoNoteEndMap?.setStarEndless(iStar);
    }
}
