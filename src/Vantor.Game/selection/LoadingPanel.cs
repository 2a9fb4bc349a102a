using System.Collections;
using System.Globalization;
using Vantor.Engine.Core;
using Vantor.Engine.UI;

namespace Vantor.Game.Selection;

/// <summary>
/// The loading panel: loads a scene in the background with its switch held back, counts 1 % to 70 % one per frame,
/// waits there until the scene is ready, shows 100 % and lets it switch.
/// </summary>
public sealed class LoadingPanel : Behaviour
{
    public bool StartLoading;
    public bool LoadingPercentIncreaseDone;
    public int LoadingPercent;
    public Text? LoadingPercentText;
    public Slider? LoadingProgress;

    public void StartLoadingShowPanel(string loadSceneName, GameObject? loadingPanel)
    {
        if (StartLoading) return;
        StartLoading = true;
        LoadingPercent = 0;
        LoadingPercentIncreaseDone = false;
        StartCoroutine(Load(loadSceneName, loadingPanel));
    }

    private void Show(string text, float fraction)
    {
        if (LoadingPercentText is not null) LoadingPercentText.text = text;
        LoadingProgress?.SetValueWithoutNotify(fraction);
    }

    private IEnumerator Load(string name, GameObject? panel)
    {
        panel?.SetActive(true);
        var op = SceneManager.LoadSceneAsync(name);
        if (op is null)
        {
            // An unknown scene: the selection stays as it is.
            StartLoading = false;
            panel?.SetActive(false);
            yield break;
        }
        op.allowSceneActivation = false;
        while (!op.isDone)
        {
            if (LoadingPercent < 70)
            {
                LoadingPercent++;
                Show(LoadingPercent.ToString(CultureInfo.InvariantCulture) + "%", LoadingPercent / 100f);
            }
            else LoadingPercentIncreaseDone = true;
            if (op.progress >= 0.85f && LoadingPercentIncreaseDone)
            {
                Show("100%", 1f);
                yield return WaitForEndOfFrame.Instance;
                StartLoading = false;
                panel?.SetActive(false);
                op.allowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }
}
