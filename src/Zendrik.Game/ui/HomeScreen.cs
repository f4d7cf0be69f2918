using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik.ScrapeGame
{
    /// <summary>The title screen over the first task: haptics and sound switches; the first touch on the play area fades it away.</summary>
    public class HomeScreen : Behaviour
    {
        public const string HapticKey = ScrapeDesignGameController.HapticPrefKey;

        public Toggle? hapticToggle;
        public Toggle? MusicToggle;

        private InputManager? _input;
        private bool _dismissing;

        protected override void Start()
        {
            // show the stored state without writing it back
            hapticToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(HapticKey, 1) == 1);
            MusicToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(SoundPreference.Key, 1) == 1);
            _input = InputManager.Instance;
            if (_input != null) _input.OnTouchStart += HandleTouchStart;
        }

        protected override void OnDestroy()
        {
            if (_input != null) _input.OnTouchStart -= HandleTouchStart;
            _input = null;
        }

        public void OnHapticChange(bool v)
        {
            PlayerPrefs.SetInt(HapticKey, v ? 1 : 0);
            PlayerPrefs.TrySave();
            Platform.Haptics.HapticsEnabled = PlayerPrefs.GetInt(HapticKey, 1) == 1;
        }

        /// <summary>The switch shows on while sound plays; off mutes music and effects alike.</summary>
        public void OnSoundChange(bool v)
        {
            PlayerPrefs.SetInt(SoundPreference.Key, v ? 1 : 0);
            PlayerPrefs.TrySave();
            var audio = ScrapeAudioHandler.instance;
            if (audio == null) return;
            bool muted = !SoundPreference.IsSoundOn();
            audio.ToggleMuteSfx(muted);
            audio.ToggleMuteMusic(muted);
        }

        private void HandleTouchStart(Vector3 pos, bool isUI)
        {
            // touches on the switches belong to the switches
            if (isUI || _dismissing || this == null || !gameObject.activeInHierarchy) return;
            _dismissing = true;
            var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            Tweens.To(() => group.alpha, a => group.alpha = a, 0f, 0.5f).SetTarget(group).SetEase(Ease.OutSine).OnComplete(() => gameObject.SetActive(false));
        }
    }
}
