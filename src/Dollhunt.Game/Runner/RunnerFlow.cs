using System.Collections;
using Dollhunt.Engine.Animation;
using Dollhunt.Engine.Core;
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
/// drive stopping with "die" set. A touch within <see cref="failDelay"/> of a death still runs on without the
/// crowd, as the leader allows; once the fail panel is up, the run is over and the leader no longer answers
/// touches. The win panel waits until the crowd has been placed on the win cubes (or <see cref="winDelayMax"/>).
/// </remarks>
public sealed class RunnerFlow : Component
{
    public RunnerLeader? leader;
    public CrowdGatherer? crowd;
    /// <summary>Shown from load until the first touch.</summary>
    public GameObject? startPrompt;
    public GameObject? failPanel;
    public GameObject? winPanel;
    /// <summary>On the win panel: set to <see cref="crowdFormat"/> with the number of followers that made it.</summary>
    public Text? crowdCount;
    /// <summary>Composite format of the crowd count; {0} is the number.</summary>
    public string crowdFormat = "Crowd: {0}";
    /// <summary>Seconds from the death to the fail panel.</summary>
    public float failDelay = 1.2f;
    /// <summary>Seconds from the last follower's dance (or the finish, with none) to the win panel.</summary>
    public float winDelay = 1f;
    /// <summary>The win panel shows at the latest this long after the finish.</summary>
    public float winDelayMax = 6f;
    public string winClip = "win";
    public string loseClip = "lose";

    private bool _started;
    private bool _wasRunning;
    private bool _ended;
    private Animator? _leaderAnimator;

    /// <summary>True once the run has ended in a panel (shown or on its way).</summary>
    public bool Ended => _ended;

    /// <summary>Followers still in the line: gathered and not knocked down.</summary>
    public int CrowdSize => crowd == null ? 0 : crowd.LivingMembers();

    protected override void OnStart()
    {
        leader ??= Scene.FindObjectOfType<RunnerLeader>();
        crowd ??= Scene.FindObjectOfType<CrowdGatherer>();
        _leaderAnimator = leader?.GetComponent<Animator>();
        startPrompt?.SetActive(true);
        failPanel?.SetActive(false);
        winPanel?.SetActive(false);
    }

    protected override void FrameTick()
    {
        if (Input.GetKeyDown("space"))
        {
            Retry();
            return;
        }
        if (leader == null || _ended) return;
        bool running = leader.go;
        if (running && !_started)
        {
            _started = true;
            startPrompt?.SetActive(false);
        }
        if (crowd != null && crowd.winner)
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
        yield return Wait.Seconds(failDelay);
        // The player touched again in time and runs on without the crowd.
        if (leader == null || leader.go || _ended) yield break;
        _ended = true;
        leader.enabled = false;
        Host.Audio.PlayOneShot(loseClip, 1f);
        failPanel?.SetActive(true);
    }

    private IEnumerator ShowWin()
    {
        float waited = 0f;
        while (crowd != null && !crowd.PlacementDone && waited < winDelayMax)
        {
            waited += Time.frameTime;
            yield return null;
        }
        yield return Wait.Seconds(winDelay);
        if (crowdCount != null) crowdCount.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, crowdFormat, CrowdSize);
        Host.Audio.PlayOneShot(winClip, 1f);
        winPanel?.SetActive(true);
    }

    /// <summary>Reloads this course.</summary>
    public void Retry() => Host.LoadLevel(Host.ActiveLevelIndex);

    /// <summary>Saves the next course (after the last, the first) as the one to resume and loads it.</summary>
    public void NextCourse()
    {
        int next = Host.ActiveLevelIndex + 1;
        if (next > Host.LevelCount - 1) next = 1;
        Preferences.SetInt(PreferenceKeys.RunnerLevelNumber, next);
        Preferences.Save();
        Host.LoadLevel(next);
    }
}
