/*
 * Names the choices used for the host's build configuration, settings, message icons and input
 * windows; the store presets in Tamsel combine four of them.
 */
namespace Velmora.framework.core;

public enum ModelApp { Publish = 0, Develope = 1 }
public enum OS { Android = 0, Window = 1, Ios = 2, Web = 3 }
public enum Store { Google_Play = 0, Samsung_Galaxy_Store = 1, Microsoft_Store = 2, Amazon_app_store = 3, Tamsel_store = 4, Huawei_store = 5, Itch = 6, Uptodown = 7 }
public enum TypeApp { App = 0, Game = 1 }
public enum TypeRate { Market_Android = 0, Ms_Windows_Store = 1, Amazon_app_store = 2, Link_Share_TamselApp = 3 }
public enum TypeAds { Ads0 = 0, Ads1 = 1, Ads2 = 2 }
public enum TypeControl { None = 0, GamePad = 1, D_pad = 2 }
/// <summary>
/// Show is zero, hence the default of an unset field, so the host sets its options to Hide
/// explicitly.
/// </summary>
public enum Setting_Option { Show = 0, Hide = 1 }
public enum Msg_Icon { Alert = 0, Error = 1, Success = 2, Question = 3 }
public enum Window_Input_value_Type { input_field = 0, slider = 1 }
