-- AppleSignin/AppleSigninHandler: the script of the Apple sign-in helper. This client carries no Apple sign-in, so
-- nothing ever calls into it; it exists so AppleSigninHelper.Setup() finds its script.
return {}
