namespace HoleTown.Game;

/// <summary>Lays instances of a template in a grid under its own node on its first frame: columns along x, rows along z, centred on the node.</summary>
public class SetUpObj : Script
{
    [SerializeField] private GameObject? _SetUpObjTemplate;

    /// <summary>Columns, along the x axis.</summary>
    [SerializeField] private int _x = 5;

    /// <summary>Rows, along the z axis.</summary>
    [SerializeField] private int _y = 5;

    /// <summary>Distance between neighbours in world units.</summary>
    [SerializeField] private float _space = 2f;

    protected override void Start()
    {
        if (_x < 1 || _SetUpObjTemplate is null) return;
        float halfX = _space * _x * 0.5f;
        float halfZ = _space * _y * 0.5f;
        for (int i = 0; i < _x; i++)
            for (int j = 0; j < _y; j++)
            {
                var go = Instantiate(_SetUpObjTemplate);
                go.transform.position = new Vector3(_space * i - halfX, 0f, _space * j - halfZ);
                go.transform.SetParent(transform, false);
            }
    }
}
