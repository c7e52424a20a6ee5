-- The scripts' English locale. Only the content server has it: a first start downloads it whole.
return {
    language = 10,
    name = "English",
}
