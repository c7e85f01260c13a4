-- Texts by id for the native side (subtitles and the detail card of the story), in Chinese and English.
TranslateTool = {
    texts = {
        [9101] = "旁白：风雪中，少年踏上了北境。\nNarrator: Through the snow, the boy reaches the north.",
        [9102] = "向导：你终于来了，我们等你很久了。\nGuide: At last. We have waited long for you.",
        [9103] = "少年：那就出发吧。\nBoy: Then let us go.",
        [9201] = "布拉克 Brakko",
        [9202] = "战士 Warrior",
        [9203] = "北境 The North",
        [9204] = "风暴之刃 Storm blade",
        [9205] = "成长：迅捷 Growth: swift",
    },
}

function TranslateTool.GetText(id)
    return TranslateTool.texts[id]
end
function TranslateTool.GetSpecialTextSize(id)
    return nil
end
