namespace Blockfield.Game.Publisher;

using System.Globalization;
using Blockfield.Engine;

/// <summary>
/// A button that unlocks something once a rewarded video has been watched. The stored key is the
/// parent object's name followed by the parent's index among its siblings; 1 there means watched,
/// and the button stays hidden in every later run.
/// </summary>
public sealed class VideoBtn : Component
{
    public const int WATCHED = 1;

    private string key = string.Empty;

    /// <summary>The stored key of this button, formed at set-up.</summary>
    public string Key => key;

    /// <summary>Called once, in the first frame: hides a button whose video was watched.</summary>
    protected override void OnBegin() => SetUp();

    /// <summary>The button's click: the reward goes to this button, then the rewarded video is requested.</summary>
    public void OnClick()
    {
        ADSS ads = ADSS.Ins;
        ads.rewardCallback = Reward;
        ads.ShowAD_JL();
    }

    /// <summary>The parent's name and its index among its own siblings (the scene's root objects for a root parent).</summary>
    public static string KeyFor(Transform button)
    {
        Transform parent = button.Parent ?? throw new InvalidOperationException($"The rewarded-video button '{button.Owner.Name}' needs a parent object to form its key.");
        return parent.Owner.Name + SiblingIndex(parent).ToString(CultureInfo.InvariantCulture);
    }

    private static int SiblingIndex(Transform transform)
    {
        Transform? parent = transform.Parent;
        if (parent == null)
        {
            IReadOnlyList<SceneObject> roots = transform.Owner.Scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                if (roots[i] == transform.Owner)
                {
                    return i;
                }
            }

            return -1;
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) == transform)
            {
                return i;
            }
        }

        return -1;
    }

    private void SetUp()
    {
        key = KeyFor(Transform);
        if (Settings.GetInt(key, 0) == WATCHED)
        {
            Owner.SetActive(false);
        }

        // Otherwise the button on this object calls OnClick; that listener is wired with the interface widgets.
    }

    private void Reward()
    {
        Settings.SetInt(key, WATCHED);

        // The answer may come after the button's scene is gone; the stored key is all that matters then.
        if (!IsDestroyed)
        {
            SetUp();
        }
    }
}
