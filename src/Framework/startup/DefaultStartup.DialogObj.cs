using System;
using Engine;

namespace Nemora;

public partial class DefaultStartup
{
    /// <summary>One message dialog of the start scene: a content text and one or two buttons.</summary>
    public sealed class DialogObj
    {
        public Transform? tran;
        public UITextBase? content;
        public UIButton? rightBtn;
        public UITextBase? rightTxt;
        public UIButton? leftBtn;
        public UITextBase? leftTxt;

        public DialogObj(GameObject? obj)
        {
            tran = obj?.transform;
        }

        /// <summary>Looks up the dialog's parts by their authored paths; a missing part stays none.</summary>
        public void Init()
        {
            if (tran is null)
            {
                return;
            }
            content = tran.Find("Panel/obbErrorMsg")?.gameObject.GetComponent<UITextBase>();
            rightBtn = tran.Find("Panel/exit")?.gameObject.GetComponent<UIButton>();
            rightTxt = tran.Find("Panel/exit/Text")?.gameObject.GetComponent<UITextBase>();
            leftBtn = tran.Find("Panel/retry")?.gameObject.GetComponent<UIButton>();
            leftTxt = tran.Find("Panel/retry/Text")?.gameObject.GetComponent<UITextBase>();
        }

        /// <summary>Hides the dialog; false when its object is gone.</summary>
        public bool UnVisible()
        {
            if (tran is null || tran.gameObject.IsDestroyed)
            {
                return false;
            }
            tran.gameObject.SetActive(false);
            return true;
        }

        public void SetCallBack(Action? rCallBack, Action? lCallBack)
        {
            if (rightBtn is not null)
            {
                rightBtn.onClick.RemoveAllListeners();
                if (rCallBack is not null)
                {
                    rightBtn.onClick.AddListener(rCallBack);
                }
            }
            if (leftBtn is not null && leftBtn.gameObject.activeSelf)
            {
                leftBtn.onClick.RemoveAllListeners();
                if (lCallBack is not null)
                {
                    leftBtn.onClick.AddListener(lCallBack);
                }
            }
        }

        /// <summary>The root's own active flag.</summary>
        public bool Active() => tran is not null && !tran.gameObject.IsDestroyed && tran.gameObject.activeSelf;
    }
}
