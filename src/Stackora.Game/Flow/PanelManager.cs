using System.Collections;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;

namespace Stackora.Game.Flow;

/// <summary>
/// Keeps at most one animated panel open. A panel is an object whose animator has the boolean parameter
/// "Open" and a state "Closed"; closing lets its closing motion finish before the object is switched off.
/// Selection follows: the open panel's first usable element is selected, and closing gives the selection
/// back to what was selected before.
/// </summary>
public sealed class PanelManager : Behaviour
{
    public const string k_OpenTransitionName = "Open";
    public const string k_ClosedStateName = "Closed";

    /// <summary>The panel opened when this manager is activated; may be none.</summary>
    public Animator? initiallyOpen;

    private int m_OpenParameterId;
    private Animator? m_Open;
    private SceneObject? m_PreviouslySelected;
    private readonly List<Selectable> m_Selectables = new();

    /// <summary>The panel open now, or none.</summary>
    public Animator? Open => m_Open;

    protected override void OnActivate()
    {
        m_Open = null;
        m_OpenParameterId = Animator.StringToHash(k_OpenTransitionName);
        if (initiallyOpen is null) return;
        OpenPanel(initiallyOpen);
    }

    /// <summary>Opens <paramref name="anim"/>'s panel on top of its siblings and closes the one open before.</summary>
    public void OpenPanel(Animator anim)
    {
        if (anim == m_Open) return;
        if (m_Open is not null) ManagerAudio.PlaySound(tipoSonido.BOTON_MORE_GAMES);

        anim.SceneObject.SetActive(true);
        SceneObject? newPreviouslySelected = UiSystem.Get(Runtime).CurrentSelected;
        // Last among its siblings, so it draws over them.
        anim.Transform.SetAsLastSibling();

        CloseCurrent();

        m_PreviouslySelected = newPreviouslySelected;
        m_Open = anim;
        anim.SetBool(m_OpenParameterId, true);
        SetSelected(FindFirstEnabledSelectable(anim.SceneObject));
    }

    /// <summary>Closes the open panel, if any: its object goes off once its controller rests in "Closed".</summary>
    public void CloseCurrent()
    {
        if (m_Open is null) return;
        m_Open.SetBool(m_OpenParameterId, false);
        SetSelected(m_PreviouslySelected);
        StartRoutine(DisablePanelDeleyed(m_Open));
        m_Open = null;
    }

    private IEnumerator DisablePanelDeleyed(Animator anim)
    {
        bool closed = false;
        bool wantToClose = true;
        while (!closed && wantToClose)
        {
            if (!anim.IsInTransition(0)) closed = anim.GetCurrentAnimatorStateInfo(0).IsName(k_ClosedStateName);
            // Opened again meanwhile: it stays.
            wantToClose = !anim.GetBool(m_OpenParameterId);
            yield return Wait.EndOfFrame;
        }
        if (wantToClose) anim.SceneObject.SetActive(false);
    }

    /// <summary>The first selectable of the object or its descendants (inactive ones searched too, in scene order) that is active and interactable.</summary>
    private SceneObject? FindFirstEnabledSelectable(SceneObject gameObject)
    {
        gameObject.GetComponentsInChildren(m_Selectables, includeInactive: true);
        SceneObject? go = null;
        for (int i = 0; i < m_Selectables.Count; i++)
        {
            Selectable s = m_Selectables[i];
            if (s.IsActive() && s.IsInteractable())
            {
                go = s.SceneObject;
                break;
            }
        }
        m_Selectables.Clear();
        return go;
    }

    private void SetSelected(SceneObject? go) => UiSystem.Get(Runtime).SetSelected(go);
}
