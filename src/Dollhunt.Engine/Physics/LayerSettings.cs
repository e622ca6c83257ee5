namespace Dollhunt.Engine.Physics;

/// <summary>
/// The 32 collision layers: their names and which pairs collide. Loaded from the project settings file;
/// every pair collides unless the settings say otherwise.
/// </summary>
public sealed class LayerSettings
{
    public const int LayerCount = 32;
    private readonly string[] _names = new string[LayerCount];
    private readonly uint[] _collidesWith = new uint[LayerCount];

    public LayerSettings()
    {
        for (int i = 0; i < LayerCount; i++)
        {
            _names[i] = "";
            _collidesWith[i] = uint.MaxValue;
        }
        _names[0] = "Default";
    }

    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? _names[layer] : "";

    /// <summary>The layer number of a name, or −1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerCount; i++)
        {
            if (_names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>A bit mask of the named layers; unknown names are ignored.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public void SetName(int layer, string name)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is a number from 0 to 31");
        _names[layer] = name;
    }

    public bool ShouldCollide(int a, int b) => (_collidesWith[a] & (1u << b)) != 0;

    public void SetCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            _collidesWith[a] |= 1u << b;
            _collidesWith[b] |= 1u << a;
        }
        else
        {
            _collidesWith[a] &= ~(1u << b);
            _collidesWith[b] &= ~(1u << a);
        }
    }
}
