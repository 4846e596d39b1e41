/*
 * Start hides the gem unless io.dispGem is set, which ControlIo.Awake decides beforehand;
 * otherwise Update polls the height, pays once, and destroys the object after half a second more.
 */
namespace HoleTown.Game;

/// <summary>A gem on the stage, shown only in plays with gems: swallowed, it adds one gem and is gone.</summary>
public class DropGem : Script
{
    [SerializeField] private GameObject? _PopupNumberTemplate;
    private GameManager _gm = null!;
    private bool _Allready;
    private float _aliveTime = 0.5f;
    private GameObject? _popupNumber;

    protected override void Start()
    {
        _gm = GameManager.Init();
        _Allready = false;
        if (!_gm.work.io.dispGem) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_Allready && transform.position.Y < DropdNumber.SwallowHeight)
        {
            // Nothing is latched outside Play, so a gem already below the height is tested again
            // next frame and pays only once the state is Play.
            if (_gm.work.io.state != IoPartState.Play) return;
            _Allready = true;
            if (_PopupNumberTemplate != null)
            {
                _popupNumber = TemplatePool.Take(_PopupNumberTemplate);
                var popup = _popupNumber.GetComponent<PopupNumber>();
                popup?.SetNumber(transform.position, 1);
                popup?.SetColor(new Color(0f, 0f, 1f, 1f));
            }
            _gm.AddGem(1);
            GameManager.ColliderEnabled(gameObject, false);
        }
        if (!_Allready) return;
        // Counts from the frame of the swallow, whatever the play state is by then.
        _aliveTime -= Time.deltaTime;
        if (_aliveTime < 0f) Destroy(gameObject);
    }
}
