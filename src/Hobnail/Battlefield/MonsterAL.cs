using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// A small copy of a monster type. Riding (<see cref="MonsterInstanceType.Producing"/>) it moves
/// along its production cell's assembly line and, at the line's end, plays the cell's end effect,
/// sends the real monster to the battlefield with the hat read at set-up, and goes back to the
/// cell's pool by deactivating itself. Idle, it stands still for the monster info screen.
/// Lifecycle: <see cref="Setup"/> prepares and activates it; enable takes its transform; every frame
/// a riding copy moves and delivers at the end.
/// </summary>
public class MonsterAL : Behaviour
{
    public float speed;
    public float startX;
    public float endX;
    public MonsterData? monsterData;
    public RectTransform? rt;
    public MonsterInstanceType monsterType;
    public SpriteRenderer? hat;
    public HatData? currentHat;
    public ProductionCell? productionCell;

    protected override void OnEnabled() => rt = Node.Rect;

    public void Setup(MonsterData monsterData, MonsterInstanceType monsterType, ProductionCell? productionCell,
        float startX, float endX, float speed, bool produced)
    {
        this.productionCell = productionCell;
        this.monsterData = monsterData;
        this.monsterType = monsterType;
        this.startX = startX;
        this.endX = endX;
        if (monsterType == MonsterInstanceType.Idle)
        {
            // The info screen dresses the idle copy itself.
            Node.LocalPosition = Vector3.Zero;
        }
        else
        {
            currentHat = monsterData.GetHat();
            ShowHat(currentHat);
            Node.LocalPosition = new Vector3(startX, 0f, 0f);
            this.speed = speed;
            if (produced)
                monsterData.UpdateLastStartProd(Clock.Now);
        }
        Node.SetActive(true);
    }

    public void SetSpeed(float speed) => this.speed = speed;

    protected override void OnUpdate(float frameTime)
    {
        if (monsterType != MonsterInstanceType.Producing)
            return;
        var p = Node.LocalPosition;
        p.X += speed * frameTime;
        Node.LocalPosition = p;
        if (p.X < endX)
            return;
        productionCell?.particleEnd?.Show();
        if (monsterData != null)
            Game.instance?.spawner?.SpawnEnemy(monsterData, currentHat);
        Node.SetActive(false);
    }

    private void ShowHat(HatData? worn)
    {
        if (hat == null)
            return;
        var hats = Game.instance?.hats;
        int index = worn?.hatSpriteId ?? -1;
        var sprite = hats != null && index >= 0 && index < hats.Length ? hats[index] : null;
        hat.Sprite = sprite;
        bool show = sprite != null;
        // A renderer on the copy's own node is switched off rather than hiding the whole copy.
        if (hat.Node == Node)
            hat.Enabled = show;
        else
            hat.Node.SetActive(show);
    }
}
