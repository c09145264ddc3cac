using System.ComponentModel.DataAnnotations;
using System.Collections;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Play;

namespace Busline.Game.Career;

/// <summary>Types the level's objective onto a text one character at a time.</summary>
public sealed class TextAnimation : Behaviour, IAwake
{
    public Text? objectiveText;
    /// <summary>Seconds per character.</summary>
    [Range(0, 2)]
    public float typingSpeed = 0.05f;
    public string fullText = "";
    /// <summary>Type the text in upper case, as objective panels show it.</summary>
    public bool upperCase = true;

    /// <summary>Seconds per character of the career intro's objective: the panel shows for five seconds.</summary>
    public const float IntroTypingSeconds = 0.03f;

    private WaitForSeconds? wait;

    public void Awake() => Retype();

    /// <summary>Types the current level's objective again from the start.</summary>
    public void Retype()
    {
        objectiveText ??= GetComponent<Text>();
        var objective = GameObjectsContainer.Instance?.currentLevelController_Script?.levelObjective ?? "";
        fullText = upperCase ? objective.ToUpperInvariant() : objective;
        StopAllCoroutines();
        if (GameObject.ActiveInHierarchy) StartCoroutine(Type());
    }

    /// <summary>Stops typing and shows the whole text (it is set whole by someone else).</summary>
    public void StopTyping()
    {
        StopAllCoroutines();
        if (objectiveText.IsAlive()) objectiveText.VisibleCharacters = -1;
    }

    private IEnumerator Type()
    {
        wait ??= new WaitForSeconds(typingSpeed);
        wait.Seconds = typingSpeed;
        // The whole text is set once and revealed: no new string per character, and the lines
        // are laid out for the full text so they do not jump as it types.
        if (objectiveText.IsAlive()) { objectiveText.VisibleCharacters = 0; objectiveText.Value = fullText; }
        for (int n = 0; n <= fullText.Length; n++)
        {
            if (objectiveText.IsAlive()) objectiveText.VisibleCharacters = n;
            yield return wait;
        }
        if (objectiveText.IsAlive()) objectiveText.VisibleCharacters = -1;
    }
}
