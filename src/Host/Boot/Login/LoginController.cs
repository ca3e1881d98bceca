/*
 * Sets up the waiting screen's moving scenery once, then runs only a timer. Start settles on one
 * template and has Spawn copy it into three boxes, nearest first, giving each copy a
 * DropController that does the falling from then on. Update never touches the parachutists; it
 * only switches the soldier's animation state. A scene without templates therefore still gets its
 * cheers.
 */
using Engine;
using Host.Core.Logging;

namespace Host.Boot.Login;

/// <summary>
/// The waiting screen's decoration: parachutists falling in three depth bands (one template for
/// all, chosen at random) and a soldier that cheers from time to time. Main thread only.
/// </summary>
public sealed class LoginController : Behaviour
{
    public const string Back1Template = "login_parachute_H@move_back1";
    public const string Back2Template = "login_parachute_H@move_back2";
    public const string FrontTemplate = "login_parachute_H@move_front";

    /// <summary>Seconds between cheers.</summary>
    public const float CheerInterval = 17f;

    /// <summary>
    /// Start reads these counts, speeds and ranges once, so later changes don't reach parachutists
    /// already spawned. The defaults give 4 + 10 + 20 = 34.
    /// </summary>
    public int FrontCount = 4;
    public float FrontSpeed = 0.2f;
    public float MinFrontX = -1, MaxFrontX = 1, MinFrontY = 3, MaxFrontY = 5, MinFrontZ = 4, MaxFrontZ = 6;
    public int Back1Count = 10;
    public float Back1Speed = 0.2f;
    public float MinBack1X = -2.5f, MaxBack1X = 2.5f, MinBack1Y = 6, MaxBack1Y = 8, MinBack1Z = 10, MaxBack1Z = 18;
    public int Back2Count = 20;
    public float Back2Speed = 0.2f;
    public float MinBack2X = -8, MaxBack2X = 8, MinBack2Y = 8, MaxBack2Y = 10, MinBack2Z = 25, MaxBack2Z = 30;

    /// <summary>The soldier figure.</summary>
    public FigureAnimator? soldier;

    private readonly List<DropController> drops = [];
    private GameObject? template;
    private float cheerTimer;

    /// <summary>The parachutists spawned at start.</summary>
    public IReadOnlyList<DropController> Drops => drops;

    /// <summary>The template all parachutists copy, or null when none was found.</summary>
    public GameObject? Template => template;

    protected override void Start()
    {
        var back1 = FindTemplate(Back1Template);
        var back2 = FindTemplate(Back2Template);
        var front = FindTemplate(FrontTemplate);
        var pick = RandomSource.Range(0, 3);
        // If the picked template is missing, the first one found in the order front, back2, back1
        // stands in; null means that none exists.
        template = pick switch
        {
            0 => front,
            1 => back2,
            _ => back1,
        } ?? front ?? back2 ?? back1;
        if (template == null)
        {
            Logger.LogWarning("No parachute templates in the login scene");
            return;
        }
        // The third argument is the height added on each wrap. A front copy started at y 4
        // re-enters at 9 and, at 0.2 units per second, needs about 55 seconds to sink below -2.
        Spawn(FrontCount, FrontSpeed, 5, new Vector3(MinFrontX, MinFrontY, MinFrontZ), new Vector3(MaxFrontX, MaxFrontY, MaxFrontZ));
        Spawn(Back1Count, Back1Speed, 20, new Vector3(MinBack1X, MinBack1Y, MinBack1Z), new Vector3(MaxBack1X, MaxBack1Y, MaxBack1Z));
        Spawn(Back2Count, Back2Speed, 40, new Vector3(MinBack2X, MinBack2Y, MinBack2Z), new Vector3(MaxBack2X, MaxBack2Y, MaxBack2Z));
    }

    protected override void Update()
    {
        cheerTimer += Time.deltaTime;
        if (cheerTimer > CheerInterval)
        {
            // The timer restarts even without a soldier, and the overshoot is dropped.
            cheerTimer = 0;
            if (soldier != null)
            {
                // A due cheer may also pick "idle", which leaves the soldier resting for another
                // interval.
                soldier.Play(RandomSource.Range(0, 2) == 0 ? "win" : "idle");
            }
        }
    }

    /// <summary>
    /// A child of this object wins over a same-named object elsewhere in the scene.
    /// </summary>
    private GameObject? FindTemplate(string name) => Transform.Find(name)?.GameObject ?? GameObject.Find(name);

    private void Spawn(int count, float speed, int heightOffset, Vector3 min, Vector3 max)
    {
        for (var i = 0; i < count; i++)
        {
            var position = new Vector3(RandomSource.Range(min.x, max.x), RandomSource.Range(min.y, max.y), RandomSource.Range(min.z, max.z));
            var copy = Instantiate(template!, position, Quaternion.identity, template!.Transform.Parent);
            // Makes the copy visible even when the template itself is kept inactive.
            copy.SetActive(true);
            var drop = copy.AddComponent<DropController>();
            drop.v = speed;
            drop.hOffset = heightOffset;
            drops.Add(drop);
        }
    }
}
