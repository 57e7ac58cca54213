/// <summary>Something the rising flyer bursts.</summary>
public interface IExplosion
{
    /// <summary>Bursts it if it is whole (true); false when it has burst already.</summary>
    bool Explosion();
}
