/*
 * Runs the connect and player save/load self-tests as coroutines, driving an HTTPServer client
 * against the server and showing each step by log lines and a coloured indicator. Steps run in a
 * fixed order because later ones use the login or record left by earlier ones. A failed step logs,
 * turns its indicator to the error colour and ends its group with yield break. The connect group
 * is wrapped so that the stored login is put back afterwards, while the player group reuses one
 * result object and resets it between requests.
 */
using System.Collections;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;

namespace Zelqo;

public partial class HTTPServer_autoTest
{
    /// <summary>Sixteen characters the server never issues as a player token.</summary>
    public const string WrongPlayerToken = "WRONGTOKEN000000";

    /// <summary>
    /// The connect group. It saves and restores a guest's login through the stored credentials, so the game's own
    /// stored player is put back when the group ends, however it ends: a test must not cost the player their login.
    /// </summary>
    public IEnumerator Autotest_ConnectCoroutine()
    {
        // Must be read before the group starts. A key that was absent reads as "0" or an empty
        // string, and the finally block then stores that text instead of removing the key.
        var store = Runtime.Preferences.Protected;
        var token = store.GetString(HTTPServer.PlayerTokenKey, "0");
        var name = store.GetString(HTTPServer.PlayerNameKey, string.Empty);
        var session = store.GetString(HTTPServer.SessionTokenKey, string.Empty);
        try
        {
            // The steps live in a nested coroutine, so a yield break in them ends only the group
            // and control returns here for the finally block.
            yield return ConnectGroup();
        }
        finally
        {
            store.SetString(HTTPServer.PlayerTokenKey, token);
            store.SetString(HTTPServer.PlayerNameKey, name);
            store.SetString(HTTPServer.SessionTokenKey, session);
        }
    }

    /// <summary>
    /// Four connects on one client: as a new guest, again as that guest, with a wrong token, then
    /// as the guest again. The first login is the reference that the second and fourth are compared
    /// with.
    /// </summary>
    private IEnumerator ConnectGroup()
    {
        Log.Info("--- Autotest_ConnectCoroutine");
        var client = Instantiate_HTTPServer_Random();
        yield return Wait.EndOfFrame;

        SetTestColor_run(testConnect1_img);
        Log.Info("*** TEST CONNECT GUEST ***");
        yield return client.ConnectToServer_Coroutine(null);
        var guest = client.info;
        if (!guest.isConnected())
        {
            Log.Error("ERROR TEST CONNECT GUEST " + guest);
            SetTestColor_error(testConnect1_img);
            yield break;
        }

        Log.Info("*** TEST CONNECT GUEST OK " + guest + " ***");
        SetTestColor_ok(testConnect1_img);

        SetTestColor_run(testConnect2_img);
        // Has to come before the wrong token is set: the last step loads this saved login to get
        // the guest back.
        client.SaveLocalData();
        Log.Info("*** TEST CONNECT USER ***");
        yield return client.ConnectToServer_Coroutine(null);
        var again = client.info;
        // A second connect must give the same player; a server that made a new guest each time
        // would fail here.
        if (!again.SameAs(guest))
        {
            FailConnect("ERROR TEST CONNECT USER ", guest, again);
            SetTestColor_error(testConnect2_img);
            yield break;
        }

        Log.Info("*** TEST CONNECT USER OK " + again + " ***");
        SetTestColor_ok(testConnect2_img);

        SetTestColor_run(testConnect3_img);
        Log.Info("*** TEST CONNECT WRONK USER : Al conectar como usuario incorrecto se recibe error ***");
        // Replaces only the token in the client, so the next connect is made with one the server
        // does not know.
        client.setPlayerToken(WrongPlayerToken);
        yield return client.ConnectToServer_Coroutine(null);
        var wrong = client.info;
        // The test is turned round here: a refused login is the pass, and being connected is the
        // failure.
        if (client.isConnect)
        {
            FailConnect("ERROR TEST CONNECT WRONK USER: se esperado isConnect = false", guest, wrong);
            SetTestColor_error(testConnect3_img);
            yield break;
        }

        Log.Info("*** TEST CONNECT WRONK USER OK " + wrong + " ***");
        SetTestColor_ok(testConnect3_img);

        Log.Info("*** TEST CONNECT USER ***");
        SetTestColor_run(testConnect2_img);
        // Brings back the login saved in the second step in place of the wrong token. Without it
        // the next connect would be refused again.
        client.LoadFromLocalData();
        yield return client.ConnectToServer_Coroutine(null);
        var restored = client.info;
        if (!restored.SameAs(guest))
        {
            FailConnect("ERROR TEST CONNECT USER ", guest, restored);
            // The second indicator is used twice, so its final colour is that of this last check.
            SetTestColor_error(testConnect2_img);
            yield break;
        }

        Log.Info("*** TEST CONNECT USER OK " + restored + " ***");
        SetTestColor_ok(testConnect2_img);
        DestroyClient(client);
    }

    /// <summary>
    /// Only logs, with the expected and the received login side by side. The caller sets the colour
    /// and does the yield break, since a helper cannot end its caller's iterator.
    /// </summary>
    private void FailConnect(string line, HTTPServer.Info guest, HTTPServer.Info now)
    {
        Log.Error(line);
        Log.Error("   usuarioGuestInfo:" + guest);
        Log.Error("   newInfo:" + now);
    }

    /// <summary>
    /// Saves and loads the player record in turn: a reset, a load, a changed language, a load, a
    /// fresh record and a last load. The player must be connected first, and each step runs only if
    /// the one before it passed.
    /// </summary>
    public IEnumerator AutotestPlayerCoroutine()
    {
        Log.Info("--- AutotestPlayerCoroutine");
        var client = Instantiate_HTTPServer_Random();
        yield return Wait.EndOfFrame;
        yield return PlayerConnect_Coroutine(client, 0f, 0, null);
        var result = new HTTPServer_result();

        yield return Heading("*** TEST PLAYER SAVE RESETALL ***", testPlayer1_img);
        var player_state = new Player_state();
        Log.Info("     player_state:" + player_state.ToJSON());
        yield return client.PlayerSave_Coroutine(player_state, true, result);
        if (!Check(result.success, testPlayer1_img, "TEST PLAYER SAVE RESETALL result:" + result.success, "TEST PLAYER SAVE RESETALL success " + result.success))
        {
            yield break;
        }

        // The same result object serves each request, so it is cleared first; otherwise success
        // from the last reply could pass for success of the next.
        result.Reset();
        yield return Heading("*** TEST PLAYER LOAD ***", testPlayer2_img);
        yield return client.PlayerLoad_Coroutine(string.Empty, result);
        // Both message strings are built before Check runs, even when the load failed, so
        // player_state is read with ?. in case it is null.
        if (!Check(result.success, testPlayer2_img, "TEST PLAYER LOAD success " + result.success + " player_state:" + result.player_state?.ToJSON(), "TEST PLAYER LOAD success " + result.success))
        {
            yield break;
        }

        result.Reset();
        yield return Heading("*** TEST PLAYER SAVE UPDATE language=ES ***", testPlayer3_img);
        // Changes the object already saved, so the update sends the whole record with language as
        // its one difference.
        player_state.language = "ES";
        yield return client.PlayerSave_Coroutine(player_state, false, result);
        if (!Check(result.success, testPlayer3_img, "*** TEST PLAYER SAVE UPDATE success " + result.success, "TEST PLAYER SAVE UPDATE success " + result.success))
        {
            yield break;
        }

        result.Reset();
        yield return Heading("*** TEST LOAD & CHECK UPDATE ***", testPlayer4_img);
        yield return client.PlayerLoad_Coroutine(string.Empty, result);
        if (!Check(result.success, testPlayer4_img, "*** TEST LOAD & CHECK UPDATE success " + result.success + " player_state:" + result.player_state?.ToJSON(), "TEST LOAD & CHECK UPDATE success " + result.success))
        {
            yield break;
        }

        result.Reset();
        yield return Heading("*** TEST PLAYER SAVE RESETALL 2 ***", testPlayer5_img);
        // Sends a new Player_state with the flag false, where the first save passed true, so a
        // fresh record also goes through the ordinary update path.
        yield return client.PlayerSave_Coroutine(new Player_state(), false, result);
        if (!Check(result.success, testPlayer5_img, "*** TEST PLAYER SAVE UPDATE 2 success " + result.success, "TEST PLAYER SAVE UPDATE 2 success " + result.success))
        {
            yield break;
        }

        result.Reset();
        yield return Heading("*** TEST LOAD & CHECK UPDATE 2 ***", testPlayer6_img);
        yield return client.PlayerLoad_Coroutine(string.Empty, result);
        if (!Check(result.success, testPlayer6_img, "*** TEST LOAD & CHECK UPDATE 2 success " + result.success + " player_state:" + result.player_state?.ToJSON(), "TEST LOAD & CHECK UPDATE 2 success " + result.success))
        {
            yield break;
        }

        DestroyClient(client);
    }

    /// <summary>
    /// An iterator, so calling it does nothing until it is yielded. The wait at its end gives the
    /// running colour a frame to show before the request starts.
    /// </summary>
    private IEnumerator Heading(string heading, CoinToss.Engine.UI.Image? indicator)
    {
        Log.Info(heading);
        SetTestColor_run(indicator);
        yield return Wait.EndOfFrame;
    }

    /// <summary>Ok colour and the pass line, or error colour and the failure line; returns whether it passed.</summary>
    private bool Check(bool passed, CoinToss.Engine.UI.Image? indicator, string passLine, string failLine)
    {
        if (passed)
        {
            Log.Info(passLine);
            SetTestColor_ok(indicator);
            return true;
        }

        Log.Error(failLine);
        SetTestColor_error(indicator);
        return false;
    }
}
