using System.Collections;
using System.Globalization;
using Zimbrel.Engine.Logging;
using Zimbrel.Engine.Scenes;
using Zimbrel.Engine.UI;
using Zimbrel.Server;
using Zimbrel.Store;

namespace Zimbrel.Account;

// The server login, the registration form, the task state and the advert configuration, and
// what each reply does to the store and the screen. Frame loop's thread only.
public sealed partial class GoogleSignInHelper
{
    public const string LOGGED_AS = "Logged As : {0}";
    public const string ENTER_TEN_DIGITS = "Please enter 10 Digit Mobile Number";
    public const string ENTER_VALID_NUMBER = "Enter valid mobile number.!";
    public const int MOBILE_LENGTH = 10;

    // Registration form links, set by the scene builder.
    public TextInput txtMobileNumber = null!;
    public TextInput txtReferralCode = null!;
    public Button btnSubmit = null!;
    public GameObject txtMsgWrapper = null!;
    public Label txtMsg = null!;
    public Label lblEmailLoggedIn = null!;

    /// <summary>True once "Menu" is asked for: later replies change nothing.</summary>
    public bool MenuRequested { get; private set; }

    /// <summary>A call of the chain current now; its retries from the error dialog stay in that chain.</summary>
    public IEnumerator MakeApiCall(string endPoint, IEnumerable<KeyValuePair<string, string>> param, string apiName) =>
        _calls.MakeApiCall(endPoint, param, apiName, new Chain(this, _chain));

    public void CallLoginAPI()
    {
        ShowLoader();
        StartTask(MakeApiCall(
            ServerConstants.ENDPOINT_LOGIN,
            ApiParams.ForAccount(Email, GoogleUId),
            LOGIN));
    }

    /// <summary>Bound to value changes of the mobile number: the submit is enabled for exactly ten digits.</summary>
    public void isNumeric(string text)
    {
        var ok = IsMobileNumber(text);
        btnSubmit.Interactable = ok;
        if (ok)
        {
            txtMsgWrapper.SetActive(false);
        }
        else
        {
            txtMsgWrapper.SetActive(true);
            txtMsg.Text = ENTER_TEN_DIGITS;
        }
    }

    private static bool IsMobileNumber(string text) => text.Length == MOBILE_LENGTH && text.All(char.IsAsciiDigit);

    /// <summary>The submit button (and Enter in the form, also while the number is not ready, so the player hears why).</summary>
    public void DoRegistration()
    {
        if (!IsMobileNumber(txtMobileNumber.Text))
        {
            txtMsgWrapper.SetActive(true);
            txtMsg.Text = ENTER_VALID_NUMBER;
            return;
        }

        btnSubmit.Interactable = false;
        var referral = txtReferralCode.Text;
        StartTask(MakeApiCall(
            ServerConstants.ENDPOINT_REGISTRATION,
            new ApiParams()
                .Text(ServerConstants.FIELD_DISPLAY_NAME, DisplayName ?? string.Empty)
                .Text(ServerConstants.FIELD_EMAIL, Email ?? string.Empty)
                .Text(ServerConstants.FIELD_MOBILE_NUMBER, txtMobileNumber.Text)
                .Text(ServerConstants.FIELD_DEVICE_ID, _platform.DeviceUniqueIdentifier)
                .Text(ServerConstants.FIELD_EMPTY, string.Empty)
                .Text(ServerConstants.FIELD_GOOGLE_USER_ID, GoogleUId ?? string.Empty)
                .Text(ServerConstants.FIELD_REFERRAL_CODE, referral.Length == 0 ? "0" : referral)
                .Text(ServerConstants.FIELD_ZERO, "0"),
            REGISTRATION));
    }

    // Enter in the form (the field it ends the edit of, or nothing focused) submits it, as the
    // button would; with a number that is not ready it gets the submit's check. A ready number
    // with the button off is a registration on its way (or refused until edited): nothing then.
    private void SubmitOnEnter()
    {
        if (!Input.IsKeyDown(Engine.Input.Key.Enter) || !panelRegistration.ActiveSelf
            || (IsMobileNumber(txtMobileNumber.Text) && !btnSubmit.IsInteractable))
        {
            return;
        }

        var focused = Runtime.Ui.Selected;
        if (focused is null || focused == txtMobileNumber || focused == txtReferralCode)
        {
            DoRegistration();
        }
    }

    public void GetUserTask() =>
        StartTask(MakeApiCall(
            ServerConstants.ENDPOINT_GET_USER_TASK,
            ApiParams.ForAccount(Email, GoogleUId),
            GET_USER_TASK));

    public void GetAds() =>
        StartTask(MakeApiCall(
            ServerConstants.ENDPOINT_GET_ADS,
            new ApiParams().Text(ServerConstants.FIELD_GOOGLE_USER_ID, GoogleUId ?? string.Empty).Number(ServerConstants.FIELD_USER_ID, LocalUid),
            GET_ADS));

    /// <summary>Stores the user of a login or registration reply; the balance comes with the task state.</summary>
    public void InsertUserIntoDb(UserApiResponce apiUser)
    {
        ArgumentNullException.ThrowIfNull(apiUser);
        dataService.InsertUser(new TblUser
        {
            userid = apiUser.userid,
            gooleuserid = GoogleUId,
            username = apiUser.username,
            emailid = apiUser.emailid,
            mobilenumber = apiUser.mobilenumber,
            imei = apiUser.imei,
            imei2 = apiUser.imei2,
            refrralcode = apiUser.refrralcode,
            refalcode = apiUser.refalcode,
            finalbalace = 0,
            url = PhotoUrl?.AbsoluteUri ?? string.Empty,
        });
    }

    private void OnLoginReply(LoginResponce? reply)
    {
        if (Superseded(LOGIN))
        {
            return;
        }

        var code = reply!.errorResult![0].errorcode;

        // Whatever the other chain of a resume stored is wiped here; its later replies are dropped.
        NewChain();
        if (code == 1)
        {
            DebugLog.Log("Found error code 1, So calling registration");
            dataService.RunInTransaction(() =>
            {
                dataService.DropDB();
                dataService.CreateDB();
            });
            panelLogin.SetActive(false);
            panelSplash.SetActive(false);
            HideLoader();
            panelRegistration.SetActive(true);
            lblEmailLoggedIn.Text = string.Format(CultureInfo.InvariantCulture, LOGGED_AS, Email);

            // The form opens quiet: the number's check speaks once the player types.
            btnSubmit.Interactable = IsMobileNumber(txtMobileNumber.Text);
            txtMsgWrapper.SetActive(false);
            return;
        }

        var user = reply.result![0];
        dataService.RunInTransaction(() =>
        {
            dataService.DropDB();
            dataService.CreateDB();
            DebugLog.Log("Login Success.!");
            LocalUid = user.userid;
            InsertUserIntoDb(user);
        });
        GetUserTask();
    }

    private void OnRegistrationReply(RegisterResponce? reply)
    {
        if (Superseded(REGISTRATION))
        {
            return;
        }

        Prefs.SetInt("AudioValue", 1);
        var first = reply!.errorResult![0];
        if (first.errorcode == 1)
        {
            txtMsgWrapper.SetActive(true);
            txtMsg.Text = first.errormsg ?? string.Empty;

            // The message would sit under the loader otherwise.
            HideLoader();
            return;
        }

        var user = reply.result![0];
        LocalUid = user.userid;
        InsertUserIntoDb(user);
        GetUserTask();
    }

    private void OnUserTaskReply(GetUserTaskResponce? reply)
    {
        if (Superseded(GET_USER_TASK))
        {
            return;
        }

        var first = reply!.errorResult![0];
        if (first.errorcode != 0)
        {
            ShowStuck(first.errormsg, GetUserTask);
            return;
        }

        dataService.RunInTransaction(() => dataService.SyncGetUserTask(reply));
        GetAds();
    }

    public const string ADS_UNREADABLE = "GetAds reply could not be read; the hub opens with the adverts and offers stored before.";
    public const string ADS_REFUSED = "GetAds refused; the hub opens with the adverts and offers stored before: ";

    private void OnAdsReply(GetAddsResponce? reply)
    {
        if (Superseded(GET_ADS))
        {
            return;
        }

        try
        {
            // The hub opens either way, with what the store held before when nothing new is stored.
            if (reply?.errorResult is not { Count: > 0 } errors)
            {
                DebugLog.Log(ADS_UNREADABLE);
            }
            else if (errors[0].errorcode == 0)
            {
                dataService.RunInTransaction(() => dataService.HandleGetAddResponce(reply));
            }
            else
            {
                DebugLog.Log(ADS_REFUSED + errors[0].errormsg);
            }
        }
        finally
        {
            HideLoader();
            LoadMenu();
        }
    }

    private void LoadMenu()
    {
        if (MenuRequested)
        {
            return;
        }

        MenuRequested = true;
        Scenes.Load(MENU_SCENE);
    }
}
