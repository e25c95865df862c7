using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.Economy.Progress;

/// <summary>
/// The level map dialog's logic: six levels a page, opened at the page of the highest level reached, paging
/// endlessly up and down as the list is scrolled. The scroll view itself comes with the dialog layout: it reports
/// its vertical position to <see cref="OnScrollValueChanged"/> and takes <see cref="verticalNormalizedPosition"/>
/// and <see cref="contentPositionY"/> from here.
/// </summary>
public sealed class DialogMapsController : Component, IUnattendedAnswer
{
    /// <summary>Whether the map's dialog stands open.</summary>
    public bool AwaitsAnswer => GetComponent<DialogsBase>() is { AwaitsAnswer: true };

    /// <summary>The unattended player's answer: the next island (the map is closed when it has no entries).</summary>
    public void AnswerUnattended()
    {
        if (mapControllers.Count == 0)
        {
            GetComponent<DialogsBase>()?.Close();
            return;
        }
        (mapControllers.FirstOrDefault(m => m.State.Next) ?? mapControllers[0]).OnNextLevelClick();
    }

    /// <summary>Levels per page.</summary>
    public const int LevelOffset = 6;
    public const float StopPoint = 0.001f;
    /// <summary>The starting value of <see cref="lastValueY"/>, just above <see cref="StopPoint"/>.</summary>
    public const float FirstValueY = 0.0011f;
    /// <summary>Scroll position per two entries.</summary>
    public const float RowStep = 0.25f;

    /// <summary>The containers of map entries, in order.</summary>
    public List<Transform> itemsContainer = new();
    /// <summary>All map entries, container by container, in child order.</summary>
    public List<SingleMapController> mapControllers = new();
    public float lastValueY;
    public float middlePointPos;
    public float middlePoint;
    public float bottomPoint;
    public int startPage;
    /// <summary>The scroll view's viewport and content heights.</summary>
    public float viewportHeight, contentHeight;
    /// <summary>Where the scroll view is to show (0 bottom … 1 top).</summary>
    public float verticalNormalizedPosition;
    /// <summary>Where the scroll view's content is to be placed after a page change.</summary>
    public float contentPositionY;

    protected override void Awake() => CollectEntries();

    protected override void Start() => SetupPaging(viewportHeight, contentHeight);

    /// <summary>Takes the map entries from the containers when none are given.</summary>
    public void CollectEntries()
    {
        if (mapControllers.Count > 0) return;
        foreach (var c in itemsContainer)
            foreach (var child in c.Children)
                if (child.GameObject.GetComponent<SingleMapController>() is { } entry) mapControllers.Add(entry);
    }

    /// <summary>The page break points for a viewport <paramref name="h"/> high over content <paramref name="c"/> high.</summary>
    public void SetupPaging(float h, float c)
    {
        viewportHeight = h;
        contentHeight = c;
        middlePointPos = c * 0.5f - h;
        middlePoint = c - h == 0 ? 0 : c * 0.5f / (c - h);
        bottomPoint = c - h;
    }

    /// <summary>On opening: the page of the highest level reached, scrolled to its row.</summary>
    public void InitPosition()
    {
        var m = ArchiveSystem.MaxLevel;
        lastValueY = FirstValueY;
        startPage = (m - 1) / LevelOffset;
        Refresh();
        var r = (m - 1) % LevelOffset;
        lastValueY = FirstValueY + r / 2 * RowStep;
        verticalNormalizedPosition = r >= 2 ? lastValueY : StopPoint;
    }

    /// <summary>Entry i shows level startPage × 6 + i + 1.</summary>
    public void Refresh()
    {
        for (var i = 0; i < mapControllers.Count; i++) _ = mapControllers[i].SetContent(startPage * LevelOffset + i + 1);
    }

    /// <summary>
    /// The list scrolled to <paramref name="y"/>: crossing the middle upwards shows the next page, crossing the
    /// bottom downwards the previous one (none below the first); returns whether the page changed.
    /// </summary>
    public bool OnScrollValueChanged(float y)
    {
        if (y >= lastValueY && lastValueY < middlePoint && middlePoint <= y)
        {
            startPage++;
            Refresh();
            contentPositionY = bottomPoint * 0.999f;
            lastValueY = StopPoint;
            return true;
        }
        if (y < lastValueY && y <= StopPoint && StopPoint < lastValueY && startPage > 0)
        {
            startPage--;
            Refresh();
            contentPositionY = middlePointPos;
            lastValueY = middlePoint;
            return true;
        }
        lastValueY = y;
        return false;
    }

    /// <summary>The close button: back to play, then the dialog closes.</summary>
    public void OnCloseBtnClick()
    {
        CustomEventManager.DispatchEvent(CustomEventNames.SetGamePlayState);
        Services.Of<ILevelDialogs>()?.CloseMap();
    }
}

/// <summary>
/// The next-level dialog's logic (no flow of the game opens it; level changes go through the level map): full or
/// not-full content, and a next button that acts once.
/// </summary>
public sealed class DialogNextLevelController : Component
{
    public GameObject?[] objFull = [];
    public GameObject?[] objNotFull = [];
    public bool allowNext = true;

    public void SetContent(bool isFull)
    {
        foreach (var o in objFull) o?.SetActive(isFull);
        foreach (var o in objNotFull) o?.SetActive(!isFull);
        allowNext = isFull;
    }

    /// <summary>Goes to the level after the highest reached (after the current one while only level 1 was reached), keeping the level state.</summary>
    public void OnNextBtnClick()
    {
        if (!allowNext) return;
        allowNext = false;
        var max = ArchiveSystem.MaxLevel;
        var level = (max == 1 ? ArchiveSystem.CurrentLevel : max) + 1;
        SingleMapController.EnterLevel(level, clearLevelState: false, closeDialog: () => Services.Of<ILevelDialogs>()?.CloseNextLevel());
    }

    public void OnCloseBtnClick()
    {
        CustomEventManager.DispatchEvent(CustomEventNames.SetGamePlayState);
        Services.Of<ILevelDialogs>()?.CloseNextLevel();
    }
}
