namespace NUV_GamePK;

/// <summary>Action codes of the game, shared by the client and the game server.</summary>
/// <remarks>CLSV_ goes from client to server, SVCL_ from server to client.</remarks>
public static class PKACT
{
    /// <summary>Handed to the network facade's initialisation; never sent.</summary>
    public const int CLSV_Connect = 16030;
    public const int CLSV_ConnectNewGuest = 30001;
    public const int CLSV_ConnectGuest = 30002;
    public const int CLSV_CheckKey = 16006;
    public const int CLSV_NewChar = 30004;
    public const int CLSV_LobbyStartOK = 27180;
    public const int SVCL_NewGuest = 30100;
    public const int SVCL_ConnectOK = 16007;
    public const int SVCL_NewCharStart = 30102;
    public const int SVCL_LobbyStart = 21028;
    public const int SVCL_CharInfo = 30104;
    public const int SVCL_ConnectFail = 30105;
    public const int CLSV_SelectGame = 32000;
    public const int CLSV_JoinGame = 32001;
    public const int CLSV_WaitGame = 32002;
    public const int CLSV_GameReady = 32003;
    public const int SVCL_GameMenu = 32100;
    public const int SVCL_GameList = 32101;
    public const int SVCL_JoinGameResult = 32102;
    public const int SVCL_EnterGame = 32103;
    public const int SVCL_GameStart = 32110;
    public const int CLSV_GameCommand = 32300;
    public const int SVCL_GameAction = 32310;
}
