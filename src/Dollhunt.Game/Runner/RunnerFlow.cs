using System.Collections;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Input;
using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;

namespace Dollhunt.Game.Runner;

/// <summary>
/// The run of one runner course from the "tap to start" prompt to its end: a fail panel with a retry after a death,
/// a win panel with the crowd count and the next course after the finish, Space to reload, and the saved course
/// number (<see cref="PreferenceKeys.RunnerLevelNumber"/>) that the runner's boot level loads.
/// </summary>
/// <remarks>
/// It only watches the leader (<see cref="RunnerLeader"/>) and the crowd (<see cref="CrowdGatherer"/>). A death is the leader's
/// drive stopping with "die" set. A touch within <see cref="FailDelay"/> of a death still runs on without the
/// crowd, as the leader allows; once the fail panel is up, the run is over and the leader no longer answers
/// touches. The win panel waits until the crowd has been placed on the win cubes (or <see cref="WinDelayMax"/>).
/// </remarks>
public sealed class RunnerFlow : Component
{
    public RunnerLeader? Leader;
    public CrowdGatherer? Crowd;
    /// <summary>Shown from load until the first touch.</summary>
    public GameObject? StartPrompt;
    public GameObject? FailPanel;
    public GameObject? WinPanel;
    /// <summary>On the win panel: set to <see cref="CrowdFormat"/> with the number of followers that made it.</summary>
    public Text? CrowdCount;
    /// <summary>Composite format of the crowd count; {0} is the number.</summary>
    public string CrowdFormat = "Crowd: {0}";
    /// <summary>Seconds from the death to the fail panel.</summary>
    public float FailDelay = 1.2f;
    /// <summary>Seconds from the last follower's dance (or the finish, with none) to the win panel.</summary>
    public float WinDelay = 1f;
    /// <summary>The win panel shows at the latest this long after the finish.</summary>
    public float WinDelayMax = 6f;
    /// <summary>On the win panel: <see cref="NewBestText"/> for the biggest crowd yet on this course, else the best in <see cref="BestFormat"/>.</summary>
    public Text? BestLabel;
    public string NewBestText = "New best!";
    /// <summary>{0} the course's biggest crowd so far.</summary>
    public string BestFormat = "Best crowd: {0}";
    /// <summary>Shown while the line waits at a wall and the touch is not held: how to smash it.</summary>
    public GameObject? HoldHint;
    public string WinClip = "win";
    public string LoseClip = "lose";

    private bool _started;
    private bool _wasRunning;
    private bool _ended;
    private Animator? _leaderAnimator;
    private PointerReader _pointer;

    private readonly List<SmashableObstacle> _walls = new();
    private bool _newBest;

    /// <summary>True once the run has ended in a panel (shown or on its way).</summary>
    public bool Ended => _ended;

    /// <summary>Followers still in the line: gathered and not knocked down.</summary>
    public int CrowdSize => Crowd == null ? 0 : Crowd.LivingMembers();

    /// <summary>True when the finished run's crowd was the biggest yet on this course.</summary>
    public bool IsNewBest => _newBest;

    protected override void OnStart()
    {
        Leader ??= Scene.FindObjectOfType<RunnerLeader>();
        Crowd ??= Scene.FindObjectOfType<CrowdGatherer>();
        _leaderAnimator = Leader?.GetComponent<Animator>();
        StartPrompt?.SetActive(true);
        FailPanel?.SetActive(false);
        WinPanel?.SetActive(false);
        HoldHint?.SetActive(false);
        Scene.FindObjectsOfType(_walls);
    }

    protected override void FrameTick()
    {
        if (Input.GetKeyDown("space"))
        {
            Retry();
            return;
        }
        if (Leader == null || _ended)
        {
            HoldHint?.SetActive(false);
            return;
        }
        HoldHint?.SetActive(WaitsAtWall() && !_pointer.Read(Input, keysCount: false).InContact);
        bool running = Leader.Running;
        if (running && !_started)
        {
            _started = true;
            StartPrompt?.SetActive(false);
        }
        if (Crowd != null && Crowd.Finished)
        {
            _ended = true;
            StartSequence(ShowWin());
        }
        else if (_wasRunning && !running && _leaderAnimator != null && _leaderAnimator.GetBool("die"))
        {
            StartSequence(ShowFail());
        }
        _wasRunning = running;
    }

    private IEnumerator ShowFail()
    {
        yield return Wait.Seconds(FailDelay);
        // The player touched again in time and runs on without the crowd.
        if (Leader == null || Leader.Running || _ended) yield break;
        _ended = true;
        Leader.Enabled = false;
        Host.Audio.PlayOneShot(LoseClip, 1f);
        FailPanel?.SetActive(true);
    }

    private IEnumerator ShowWin()
    {
        float waited = 0f;
        while (Crowd != null && !Crowd.PlacementDone && waited < WinDelayMax)
        {
            waited += Time.FrameTime;
            yield return null;
        }
        yield return Wait.Seconds(WinDelay);
        if (CrowdCount != null) CrowdCount.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, CrowdFormat, CrowdSize);
        int best = LevelRecords.BestCrowd(Preferences, Scene.Name);
        _newBest = LevelRecords.NoteCrowd(Preferences, Scene.Name, CrowdSize);
        if (BestLabel != null)
            BestLabel.Content = _newBest ? NewBestText : string.Format(System.Globalization.CultureInfo.InvariantCulture, BestFormat, System.Math.Max(best, 0));
        Host.Audio.PlayOneShot(WinClip, 1f);
        WinPanel?.SetActive(true);
    }

    /// <summary>Reloads this course.</summary>
    public void Retry() => Host.LoadLevel(Host.ActiveLevelIndex);

    /// <summary>
    /// Saves the next course (after the last, the first) as the one to resume and loads it; after the last course the
    /// win panel's "all cleared" panel, when it has one, comes first.
    /// </summary>
    public void NextCourse()
    {
        int next = Host.ActiveLevelIndex + 1;
        bool wraps = next > Host.LevelCount - 1;
        if (wraps) next = 1;
        Preferences.SetInt(PreferenceKeys.RunnerLevelNumber, next);
        LevelRecords.NoteReached(Preferences, LevelRecords.RunnerReachedKey, wraps ? Host.ActiveLevelIndex : next);
        Preferences.Save();
        ListClearedPanel? cleared = wraps ? WinPanel?.GetComponentInChildren<ListClearedPanel>(includeInactive: true) : null;
        if (cleared != null) cleared.Show(next);
        else Host.LoadLevel(next);
    }

    /// <summary>A wall that has not been smashed is being pushed by the line: the leader stands at it.</summary>
    private bool WaitsAtWall()
    {
        foreach (SmashableObstacle wall in _walls)
        {
            if (!wall.IsDestroyed && wall.IsActiveAndEnabled && wall.PlayerAgainst && !wall.PiecesReceived) return true;
        }
        return false;
    }
}
