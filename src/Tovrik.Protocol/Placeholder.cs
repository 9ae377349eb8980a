namespace Yorlan3;
