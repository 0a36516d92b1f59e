using Engine;

public partial class Level
{
    private readonly List<CannonBall> cannonBalls = new();
    private readonly List<Explosion> explosions = new();
    private Unbreakable[] unbreakables = Array.Empty<Unbreakable>();

    /// <summary>Adopts a ball made by an enemy's cannon: it lives under the level, stepped each tick while alive.</summary>
    public void OnFireCannonBall(CannonBall ball)
    {
        ball.transform.SetParent(transform, true);
        cannonBalls.Add(ball);
    }

    /// <summary>Every obstacle of the level's hierarchy, collected once at start.</summary>
    private void CollectUnbreakables()
    {
        var found = gameObject.GetComponentsInChildren<Unbreakable>(true);
        unbreakables = new Unbreakable[found.Count];
        for (var i = 0; i < found.Count; i++)
            unbreakables[i] = found[i];
    }

    private void FixedUpdateUnbreakables(float dt)
    {
        for (var i = 0; i < unbreakables.Length; i++)
            unbreakables[i].ManualFixedUpdate(dt);
    }

    /// <summary>
    /// Steps live balls; a ball that ended is destroyed, leaving its explosion where it was when it had hit
    /// something (from control generation 26). Kept balls keep their order.
    /// </summary>
    private void FixedUpdateCannonBalls(float dt)
    {
        var kept = 0;
        for (var i = 0; i < cannonBalls.Count; i++)
        {
            var ball = cannonBalls[i];
            if (ball.IsDestroyRequested || ball.gameObject.IsDestroyRequested)
                continue;
            if (ball.Alive)
            {
                ball.ManualFixedUpdate(dt);
                cannonBalls[kept++] = ball;
                continue;
            }
            if (ball.Hit && settings.controlVersion >= 26 && ball.ExplosionTemplate != null)
            {
                var explosion = GameObject.Instantiate(ball.ExplosionTemplate, transform);
                explosion.ManualStart(null, null);
                explosion.transform.position = ball.Position;
                explosions.Add(explosion);
            }
            Destroy(ball.gameObject);
        }
        cannonBalls.RemoveRange(kept, cannonBalls.Count - kept);
    }

    /// <summary>Steps live explosions; finished ones are destroyed. Kept ones keep their order.</summary>
    private void UpdateExplosions(float dt)
    {
        var kept = 0;
        for (var i = 0; i < explosions.Count; i++)
        {
            var explosion = explosions[i];
            if (explosion.IsDestroyRequested || explosion.gameObject.IsDestroyRequested)
                continue;
            if (explosion.Alive)
            {
                explosion.ManualUpdate(dt);
                explosions[kept++] = explosion;
                continue;
            }
            Destroy(explosion.gameObject);
        }
        explosions.RemoveRange(kept, explosions.Count - kept);
    }
}
