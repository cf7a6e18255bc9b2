// Request and reply records of the account server. Plain records with public fields; the JSON
// wire form writes the fields in the order declared here.

/// <summary>Body of "Reg" and "GetContent".</summary>
public class User
{
    public string user_name = "";
    public string pwd = "";
}

/// <summary>Body of "SaveContent": the profile travels as the JSON text <see cref="content"/>.</summary>
public class SetUserData
{
    public string user_name = "";
    public string pwd = "";
    public string content = "";
}

/// <summary>Body of "Verify".</summary>
public class Verify
{
    public string version = "1.0.0";
    public string channel = "TEST";
    public string cardno = "";
    public string name = "";
}

/// <summary>The envelope of every reply; code 0 means success.</summary>
public class ResponseData<T>
{
    public int code;
    public string msg = "";
    public T data;
}

/// <summary>The data of the "Reg" and "SaveContent" replies; never read.</summary>
public class DataContent
{
}

public class GetUserDataResponse
{
    public string content = "";
}

public class VerifyResponse
{
    public int age;
    /// <summary>0 shows the male icon, any other value the female icon.</summary>
    public int sex;
}

/// <summary>The player profile as stored on the server.</summary>
public class UserData
{
    public int gold;
    public int diamond;
    public string id = "";
    public string nick = "";
    public int sex;
    public int avatar;
    public int verified;
    public int age;
    public string month = "";
    public string day = "";
    public int spend;
    public string time = "";
    public int score;
    public int best;
    public int item1_0;
    public int item1_1;
    public int item2_0;
    public int item2_1;
    public int item2_2;
    public int item3_0;
    public int item3_1;
    public string prop1 = "";
    public string prop2 = "";
    public string prop3 = "";
    public int blade;
    public int scene;
    public string declaration = "";
}
